/*
 * Turns runtime events and a periodic snapshot of state into one JSON object per line on a stream.
 * The constructor hooks the writer to the runtime's events and its log, and from then on the
 * handlers do the work; OnFrameEnded also refreshes the menu watch and decides when a state line
 * is due. Every line is written between Begin and End on one shared Utf8JsonWriter, so a line must
 * be ended before the next one begins.
 */
using System.Text.Json;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Engine.Services;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// Writes the trace: a state line every half second of game time and a line at every event (scene
/// loads, menu changes, analytics events, haptic pulses, warnings and errors), as JSON lines.
/// </summary>
public sealed class TraceWriter : ILogSink, IDisposable
{
    private const double StateInterval = 0.5;

    private readonly Runtime _runtime;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    /// <summary>
    /// Each callback runs inside the open state object, so it must write whole properties and close
    /// whatever it opens.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _stateFields = [];
    /// <summary>
    /// Game time from which the next state line is due; it starts at 0, so the first frame does not
    /// wait for an interval.
    /// </summary>
    private double _nextState;
    private readonly MenuWatch _menus;
    /// <summary>
    /// True between Begin and End, so that a warning logged while a line is open is dropped instead
    /// of starting an object inside it.
    /// </summary>
    private bool _writing;

    /// <summary>A trace written to <paramref name="stream"/>, which the writer then owns.</summary>
    public TraceWriter(Runtime runtime, Stream stream)
    {
        _runtime = runtime;
        _stream = stream;
        _json = new Utf8JsonWriter(_stream);
        _menus = new MenuWatch(OnMenuChanged);
        runtime.FrameEnded += OnFrameEnded;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Analytics.EventReported += OnAnalytics;
        runtime.Haptics.Pulsed += OnHaptic;
        runtime.Log.AddSink(this);
    }

    /// <summary>Extra fields of the state line, written in the order added.</summary>
    public void AddStateField(Action<Utf8JsonWriter> write) => _stateFields.Add(write);

    private void OnFrameEnded()
    {
        // Refreshed first, so a menu change gets its event line ahead of the state line that shows
        // the new menu.
        _menus.Refresh();
        // The 1e-9 lets a time that falls a rounding error short of the due one still count.
        if (_runtime.Time.TimeAsDouble + 1e-9 >= _nextState)
        {
            // Counted from this frame, not from the time that was due: a line at 0.51 puts the
            // next at 1.01, and a long frame is followed by one line, not a burst.
            _nextState = _runtime.Time.TimeAsDouble + StateInterval;
            WriteState();
        }
    }

    private void WriteState()
    {
        Begin("state");
        _json.WriteString("scene", _runtime.Scenes.ActiveScene.Name);
        WriteMenu("menu", _menus.Current);
        foreach (var field in _stateFields)
        {
            field(_json);
        }
        _json.WriteNumber("haptics", _runtime.Haptics.Count);
        float dt = _runtime.Time.UnscaledDeltaTime;
        // A delta of 0.016 gives 62.5; a zero delta is written as 0, because the JSON writer
        // throws on infinity.
        _json.WriteNumber("fps", dt > 0 ? Math.Round(1.0 / dt, 1) : 0);
        End();
    }

    /// <summary>An event line of the game's own: its name, then whatever <paramref name="fields"/> writes.</summary>
    public void WriteEvent(string name, Action<Utf8JsonWriter> fields)
    {
        Begin("event");
        _json.WriteString("name", name);
        fields(_json);
        End();
    }

    private void OnSceneLoaded(Scene scene)
    {
        _menus.Refresh();
        Begin("event");
        _json.WriteString("name", "scene");
        _json.WriteString("scene", scene.Name);
        _json.WriteNumber("index", scene.BuildIndex);
        End();
    }

    private void OnMenuChanged(UIManager.UIMenuType? menu)
    {
        Begin("event");
        _json.WriteString("name", "menu");
        WriteMenu("menu", menu);
        End();
    }

    private void OnAnalytics(AnalyticsEvent ev)
    {
        Begin("event");
        _json.WriteString("name", ev.Name);
        _json.WritePropertyName("params");
        // The parameters are already JSON text, so they go in as they are; WriteString would quote
        // them into a single string.
        _json.WriteRawValue(AnalyticsClient.ParametersJson(ev));
        End();
    }

    private void OnHaptic(HapticType type)
    {
        Begin("event");
        _json.WriteString("name", "haptic");
        // Not "type": every line already has a "type" (event or state).
        _json.WriteString("preset", type.ToString());
        End();
    }

    void ILogSink.Write(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning || _writing)
        {
            return;
        }
        Begin("event");
        _json.WriteString("name", entry.Level == LogLevel.Warning ? "warning" : "error");
        _json.WriteString("message", entry.Message);
        End();
    }

    private void WriteMenu(string name, UIManager.UIMenuType? menu)
    {
        if (menu.HasValue)
        {
            _json.WriteString(name, menu.Value.ToString());
        }
        else
        {
            _json.WriteNull(name);
        }
    }

    private void Begin(string type)
    {
        _writing = true;
        _json.WriteStartObject();
        _json.WriteNumber("frame", _runtime.Time.FrameCount);
        _json.WriteNumber("time", Math.Round(_runtime.Time.TimeAsDouble, 3));
        _json.WriteString("type", type);
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        // The writer accepts one root value, so it is reset for the next line. The newline
        // bypasses it and goes straight to the stream, which is why Flush has to come first.
        _json.Reset();
        _stream.WriteByte((byte)'\n');
        _writing = false;
    }

    public void Dispose()
    {
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.Log.RemoveSink(this);
        _menus.Dispose();
        // Disposed before the stream, because it flushes what it still holds into it.
        _json.Dispose();
        _stream.Dispose();
    }
}
