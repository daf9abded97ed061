using System.Globalization;
using Engine;

namespace Velmo.AnalyticsSystem;

public enum InitStatus
{
    NotInit = 0,
    Initing = 1,
    InitSuccess = 2,
    InitFailed = 3,
}

/// <summary>One named event parameter; the value is an int, long, float, double or string.</summary>
public sealed class ParameterObject
{
    public ParameterObject(string name, object? value)
    {
        this.name = name;
        this.value = value;
    }

    public readonly string name;
    public readonly object? value;

    public override string ToString() => name + "=" + Convert.ToString(value, CultureInfo.InvariantCulture);
}

/// <summary>The checks every parameter passes before any service sees it.</summary>
public static class AnalyticsUtility
{
    public static readonly Type[] ValidValueTypes = [typeof(int), typeof(double), typeof(long), typeof(string), typeof(float)];

    public static bool IsValidEventName(string? eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) return true;
        EngineLog.Error("AnalyticsManager - Event name cannot empty");
        return false;
    }

    public static bool IsValidParameterName(string? parameterName)
    {
        if (!string.IsNullOrEmpty(parameterName)) return true;
        EngineLog.Error("AnalyticsManager - Parameter name cannot empty");
        return false;
    }

    public static bool IsValidParameter(ParameterObject? parameter)
    {
        if (parameter == null)
        {
            EngineLog.Error("AnalyticsManager - Parameter cannot null");
            return false;
        }
        return IsValidParameter(parameter.name, parameter.value);
    }

    private static bool IsValidParameter(string? name, object? value)
    {
        if (!IsValidParameterName(name)) return false;
        if (value == null)
        {
            EngineLog.Error("AnalyticsManager - Parameter value cannot null: " + name);
            return false;
        }
        if (value is string { Length: 0 })
        {
            EngineLog.Error("AnalyticsManager - Parameter string value cannot empty: " + name);
            return false;
        }
        return true;
    }

    public static bool IsValidListParameter(List<ParameterObject>? listParameter)
    {
        if (listParameter == null)
        {
            EngineLog.Error("AnalyticsManager - ListParameter cannot null");
            return false;
        }
        foreach (var p in listParameter)
            if (!IsValidParameter(p)) return false;
        return true;
    }

    /// <summary>
    /// The entries in enumeration order as parameters; null when the dictionary is null, empty, or holds a bad entry
    /// (one bad entry drops the whole event).
    /// </summary>
    public static List<ParameterObject>? CheckValidAndConvertDictParameterToListParameter(Dictionary<string, object?>? dictParameter)
    {
        if (dictParameter == null)
        {
            EngineLog.Error("AnalyticsManager - DictParameter cannot null");
            return null;
        }
        List<ParameterObject>? list = null;
        foreach (var (key, value) in dictParameter)
        {
            if (!IsValidParameter(key, value)) return null;
            (list ??= new List<ParameterObject>()).Add(new ParameterObject(key, value));
        }
        return list;
    }

    /// <summary>A whole number for an analytics integer: truncated toward zero and held within the int range.</summary>
    public static int ToInt(decimal value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)decimal.Truncate(value);

    public static int ToInt(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}

/// <summary>An analytics user property that is sent only when its value changes.</summary>
public sealed class UserProperty<T>
{
    public readonly string name;
    private T lastValue;

    public UserProperty(string name, T currentValue)
    {
        this.name = name;
        lastValue = currentValue;
    }

    public T LastValue => lastValue;

    public void SetIfChanged(T currentValue) => SetIfChanged(currentValue, 0, ' ');

    public void SetIfChanged_PadLeft(T currentValue, int totalWidth) => SetIfChanged(currentValue, totalWidth, ' ');

    public void SetIfChanged_PadLeft(T currentValue, int totalWidth, char paddingChar) => SetIfChanged(currentValue, totalWidth, paddingChar);

    private void SetIfChanged(T currentValue, int totalWidth, char paddingChar)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, lastValue)) return;
        var text = Convert.ToString(currentValue, CultureInfo.InvariantCulture) ?? string.Empty;
        AnalyticsManager.SetUserProperty(name, text.PadLeft(totalWidth, paddingChar));
        // Kept even when the manager refused it, so the same value is not offered again.
        lastValue = currentValue;
    }
}
