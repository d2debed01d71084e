namespace Kestle.Engine.Audio;

/// <summary>Gives every runtime its <see cref="AudioSystem"/> as <c>runtime.Audio</c>.</summary>
public static class AudioRuntimeExtensions
{
    extension(Runtime runtime)
    {
        public AudioSystem Audio => AudioSystem.Of(runtime);
    }
}
