namespace Quandrel;

/// <summary>Seconds of the periods the live features count in.</summary>
public static partial class Constant
{
    public const int HourToSecond = 3600;
    public const int FourHour = 4 * HourToSecond;
    public const int EightHour = 8 * HourToSecond;
    public const int DayToSecond = 24 * HourToSecond;
    public const int WeekToSecond = 7 * DayToSecond;
}
