namespace Tubeshift.Engine.Services;

/// <summary>One named value sent with an analytics event: text, a whole number or a number.</summary>
public readonly struct Parameter
{
    public Parameter(string name, string value) { Name = name; StringValue = value; Kind = ParameterKind.Text; LongValue = 0; DoubleValue = 0; }
    public Parameter(string name, long value) { Name = name; LongValue = value; Kind = ParameterKind.Long; StringValue = null; DoubleValue = 0; }
    public Parameter(string name, double value) { Name = name; DoubleValue = value; Kind = ParameterKind.Double; StringValue = null; LongValue = 0; }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public string? StringValue { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }

    public override string ToString() => Kind switch
    {
        ParameterKind.Text => $"{Name}={StringValue}",
        ParameterKind.Long => $"{Name}={LongValue}",
        _ => $"{Name}={DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
    };
}

public enum ParameterKind { Text, Long, Double }

/// <summary>The analytics service, with its predefined event and parameter names. Called on the main thread.</summary>
public interface IAnalytics
{
    const string EventLevelStart = "level_start";
    const string EventSpendVirtualCurrency = "spend_virtual_currency";
    const string ParameterLevel = "level";
    const string ParameterLevelName = "level_name";
    const string ParameterItemName = "item_name";
    const string ParameterCreativeName = "creative_name";

    /// <summary>Records one event. Names are letters, digits and underscores, starting with a letter, at most 40 long.</summary>
    void LogEvent(string name, params Parameter[] parameters);
}
