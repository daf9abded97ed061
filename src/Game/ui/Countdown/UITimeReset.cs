/*
 * Two countdown labels that write through Constant.ShowTime and refresh from OnUpdate when their
 * Countdowner runs out. UITimeReset works out the remaining seconds afresh from WallClock at each
 * refresh, while UITimeResetUnderOneDay subtracts deltaTime from a stored count and ends with a
 * callback. In both, Active switches the refreshes on or off and also updates the text at once, so
 * the day or time has to be set before it.
 */
using Engine;
using Engine.UI;
using Quandrel;

namespace Halvern.Core;

/// <summary>Counts down to the end of a calendar day (today's midnight by default) from the wall clock.</summary>
public class UITimeReset : Component
{
    /// <summary>
    /// These numbers are passed to FormatTime as its type, so they must keep matching its 0, 1 and
    /// 2.
    /// </summary>
    public enum TimeType { Default = 0, HM = 1, DHM = 2 }

    public Text? timeValue;
    public TimeType timeType = TimeType.Default;
    public string prefix = string.Empty;
    public int deltaTime;
    public Countdowner timeCd;
    public int currentTime;
    public int day = 1;
    public bool active;
    public bool locked;

    public void Active(bool status)
    {
        active = status;
        if (day <= 0 && !locked) day = 1;
        UpdateUI();
    }

    public void SetDay(int d)
    {
        day = d < 2 ? 1 : d;
        locked = true;
    }

    public void Unlock() => locked = false;

    public Text? GetTimeValue() => timeValue;

    public void UpdateUI()
    {
        var now = WallClock.Now;
        double s = (now - now.Date).TotalSeconds;
        // At 18:00:00 with day 1 this gives 86400 - 64800 - 1 = 21599, shown as 05:59:59 in the
        // default format.
        currentTime = (int)(day * (double)Constant.DayToSecond - s) - 1;
        if (timeValue != null) Constant.ShowTime(timeValue, prefix, (int)timeType, currentTime);
        timeCd.StartCd(deltaTime);
    }

    protected override void OnUpdate()
    {
        if (!active) return;
        timeCd.Cd();
        if (timeCd.IsOut() && currentTime > 0) UpdateUI();
    }
}

/// <summary>Counts a number of seconds down and calls back once at zero.</summary>
public class UITimeResetUnderOneDay : Component
{
    public enum TimeType { Default = 0, HM = 1, DHM = 2 }

    public Text? txtCurrentTime;
    public TimeType timeType = TimeType.Default;
    public string prefix = string.Empty;
    public int deltaTime = 1;
    public Countdowner timeCd;
    public int currentTime;
    public bool active;
    public Action? onCompleted;

    public void Active(bool status)
    {
        active = status;
        UpdateUI();
    }

    /// <summary>One more than shown: the refresh that follows subtracts a step.</summary>
    public void SetCurrentTime(int value) => currentTime = value + 1;

    public void AddOnComplete(Action? onCompleted) => this.onCompleted = onCompleted;

    public void UpdateUI()
    {
        // Each call takes a step, Active's included: SetCurrentTime(10) stores 11 and Active then
        // shows 10.
        currentTime -= deltaTime;
        if (txtCurrentTime != null) Constant.ShowTime(txtCurrentTime, prefix, (int)timeType, currentTime);
        timeCd.StartCd(deltaTime);
    }

    protected override void OnUpdate()
    {
        if (!active) return;
        timeCd.Cd();
        if (!timeCd.IsOut() || currentTime < 0) return;
        if (currentTime == 0)
        {
            // Cleared before the call so that the callback can register a new one. The UpdateUI
            // below then takes the count under zero, which ends the refreshes unless the callback
            // has set a new time.
            var done = onCompleted;
            onCompleted = null;
            done?.Invoke();
        }
        UpdateUI();
    }
}
