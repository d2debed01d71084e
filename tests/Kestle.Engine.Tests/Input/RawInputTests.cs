using System.Numerics;
using Kestle.Engine.Input;

namespace Kestle.Engine.Tests.Input;

public sealed class RawInputTests
{
    /// <summary>Reads what the live sources left each frame, after they polled.</summary>
    private sealed class Tap(List<RawInput> frames, IInputSource inner) : IInputSource
    {
        public void Poll(InputState input)
        {
            inner.Poll(input);
            var raw = new RawInput();
            input.CopyRawTo(raw);
            frames.Add(raw);
        }
    }

    private sealed class Playback(List<RawInput> frames) : IInputSource
    {
        private int _next;

        public void Poll(InputState input) => input.SetRaw(frames[_next++]);
    }

    /// <summary>Everything a component can read of one frame's input.</summary>
    private static string Seen(InputState i)
    {
        var touches = string.Join(";", Enumerable.Range(0, i.TouchCount).Select(n => i.GetTouch(n)));
        var keys = string.Join("", Enum.GetValues<Key>().Select(k => i.GetKeyDown(k) ? "d" : i.GetKeyUp(k) ? "u" : i.GetKey(k) ? "h" : "."));
        return $"{i.PointerHeld} {i.PointerPressed} {i.PointerReleased} {i.PointerPosition} {i.PointerDelta} {i.ScreenSize} [{touches}] {keys}";
    }

    [Fact]
    public void Input_put_back_from_what_the_sources_left_gives_every_frame_the_same_presses_releases_and_touches()
    {
        var fingers = new Fingers();
        var frames = new List<RawInput>();
        var seenLive = new List<string>();
        using (var live = new Runtime(new RuntimeOptions { RethrowErrors = true }))
        {
            live.Input.Source = new Tap(frames, fingers);
            void frame()
            {
                live.Frame(1 / 60f);
                seenLive.Add(Seen(live.Input));
            }
            frame();
            // A click let go before the frame, a key tapped the same way, a drag, a window resized, a finger that begins and ends between two frames.
            live.Input.SetPointer(true, new Vector2(10f, 5f));
            live.Input.SetPointer(false, new Vector2(10f, 5f));
            live.Input.SetKey(Key.F5, true);
            live.Input.SetKey(Key.F5, false);
            frame();
            frame();
            live.Input.SetPointer(true, new Vector2(20f, 30f));
            live.Input.SetKey(Key.Left, true);
            frame();
            live.Input.SetPointer(true, new Vector2(45.25f, 31f));
            live.Input.ScreenSize = new Vector2(800f, 600f);
            frame();
            live.Input.SetPointer(false, new Vector2(45.25f, 31f));
            live.Input.SetKey(Key.Left, false);
            fingers.Next.Add(new Touch(3, new Vector2(5f, 6f), Vector2.Zero, TouchPhase.Began));
            fingers.Next.Add(new Touch(3, new Vector2(5f, 6f), Vector2.Zero, TouchPhase.Ended));
            frame();
            frame();
            frame();
        }
        var seenReplay = new List<string>();
        using (var replay = new Runtime(new RuntimeOptions { RethrowErrors = true }))
        {
            replay.Input.Source = new Playback(frames);
            for (int n = 0; n < frames.Count; n++)
            {
                // Whatever the window reports meanwhile is overruled by what was recorded.
                replay.Input.SetPointer(true, new Vector2(999f, 999f));
                replay.Input.SetKey(Key.Space, true);
                replay.Frame(1 / 60f);
                seenReplay.Add(Seen(replay.Input));
            }
        }
        Assert.Equal(seenLive, seenReplay);
        // The run did hold what is hard to carry over: the tapped click and key, and the finger's end a frame after its start.
        Assert.StartsWith("True True False <10, 5>", seenLive[1], StringComparison.Ordinal);
        Assert.Equal(2, seenLive.Count(s => s.Contains("FingerId = 3", StringComparison.Ordinal)));
    }
}
