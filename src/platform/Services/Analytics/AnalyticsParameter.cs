using Brandolix.Engine.Scripting;

namespace Brandolix.Services;

/// <summary>A name-value parameter of an analytics event: text, whole number or real value.</summary>
[LuaVisible]
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    [LuaName("name")]
    public string Name { get; }

    [LuaName("value")]
    public object Value { get; }
}
