namespace Kestle.Engine.Input;

/// <summary>Where input comes from: the window, a scripted player, a test. Polled once at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputState input);
}
