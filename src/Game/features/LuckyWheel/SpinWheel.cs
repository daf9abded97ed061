using System.Collections;
using System.Numerics;
using Engine;
using Velmo.AudioSystem;

namespace Halvern.LuckyWheel
{
    /// <summary>
    /// Turns a wheel in fixed steps for a time worked out from the slot it must land on: speeding up, then slowing
    /// over the last <see cref="timeToSlow"/> seconds. The step count, not the frame rate, sets the total turn.
    /// </summary>
    public sealed class SpinWheel
    {
        public const double StepSeconds = 0.01;
        public const double BaseRunTime = 2.880194;
        public const double SlotRunTime = 0.045;

        public float degrees;
        public int numberOfRewards;
        public float maxTime = 4, minTime = 2;
        public double timeToSlow = 2;
        public float offSet;
        public double speed = 20;
        public int oldIndex;
        public Transform? go;
        public Action<int>? reward;

        /// <summary>The wheel's turn in degrees (counter-clockwise), kept in double so the landing slot is exact.</summary>
        public double Angle { get; private set; }
        public bool Spinning { get; private set; }

        private static readonly WaitSeconds Step = new((float)StepSeconds);

        public SpinWheel(int slots)
        {
            numberOfRewards = slots;
            degrees = 360f / slots;
        }

        public void AddCallback(Action<int> callback) => reward = callback;

        public void ResetProgress()
        {
            SetAngle(0);
            oldIndex = 0;
        }

        /// <summary>Slots the wheel moves on from <paramref name="from"/> to <paramref name="to"/>, going one way round 8 slots.</summary>
        public static int StepsBetween(int from, int to)
        {
            int k = to - from;
            return k < 0 ? k + 8 : k;
        }

        public static double RunTime(int k) => BaseRunTime + SlotRunTime * k;

        /// <summary>The slot under the needle for a wheel turn.</summary>
        public int SlotAt(double angle)
        {
            double a = angle % 360;
            if (a < 0) a += 360;
            return Math.Clamp((int)(a / 360 * numberOfRewards), 0, numberOfRewards - 1);
        }

        /// <summary>Every step of a spin to <paramref name="resultIndex"/>: the wheel's turn after it. Ends on the landing.</summary>
        public IEnumerable<double> Steps(int resultIndex)
        {
            double run = RunTime(StepsBetween(oldIndex, resultIndex));
            double remaining = run, passed = 0, angle = Angle;
            while (true)
            {
                double f = remaining <= timeToSlow ? remaining / timeToSlow : passed / (run - timeToSlow);
                angle += speed * f;
                remaining -= StepSeconds;
                passed += StepSeconds;
                yield return angle;
                if (remaining <= 0) yield break;
            }
        }

        /// <summary>The frame routine of a spin: one step per 0.01 s of scaled time, a tick sound at most every 0.1 s.</summary>
        public IEnumerator StartNewRun(int resultIndex)
        {
            Spinning = true;
            double lastTick = double.NegativeInfinity;
            foreach (var angle in Steps(resultIndex))
            {
                double now = Clock.UnscaledTimeAsDouble;
                if (now - lastTick >= 0.1)
                {
                    lastTick = now;
                    AudioManager.Play(Halvern.Core.SoundManager.Instance?.spinging);
                }
                Halvern.Core.LivePopupKit.Lock(true);
                SetAngle(angle);
                yield return Step;
            }
            Spinning = false;
            int index = SlotAt(Angle);
            oldIndex = index;
            reward?.Invoke(index);
        }

        private void SetAngle(double angle)
        {
            Angle = angle;
            // The view stands half a slot on, so the needle points at the middle of the slot it lands on.
            if (go != null) go.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)((angle + degrees / 2) * Math.PI / 180));
        }
    }
}
