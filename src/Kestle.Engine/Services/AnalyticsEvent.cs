/*
 * Pairs an event's name with its ordered parameters; lookup scans them in turn, so a repeated key
 * gives its first value.
 */
namespace Kestle.Engine.Services;

public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Parameters)
            {
                if (k == key)
                {
                    return v;
                }
            }
            return null;
        }
    }
}
