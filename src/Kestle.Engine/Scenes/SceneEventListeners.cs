namespace Kestle.Engine.Scenes;

/// <summary>Listener arrays are replaced, never changed, so an event raised while a listener is removed runs the set it started with.</summary>
internal static class SceneEventListeners
{
    /// <summary>The listeners less the last one equal to <paramref name="listener"/>, as removing a delegate does.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0)
        {
            return listeners;
        }
        if (listeners.Length == 1)
        {
            // A listener that removes itself once it has heard (a spline switch) leaves nothing to copy.
            return [];
        }
        var rest = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, rest, i);
        Array.Copy(listeners, i + 1, rest, i, rest.Length - i);
        return rest;
    }
}
