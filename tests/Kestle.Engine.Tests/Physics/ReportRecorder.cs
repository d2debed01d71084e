/*
 * Turns each callback into a line of the form kind:name, in the order received, so that tests can
 * count reports and compare whole sequences.
 */
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Physics;

/// <summary>Writes down every trigger and collision report its object hears.</summary>
internal sealed class ReportRecorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// Matches the whole line, so box1 does not also count box10. An unknown kind or name gives 0.
    /// </summary>
    public int Count(string kind, string other) => Events.FindAll(e => e == $"{kind}:{other}").Count;

    public void OnTriggerEnter(Collider other) => Events.Add($"trigger-enter:{other.Name}");

    public void OnTriggerStay(Collider other) => Events.Add($"trigger-stay:{other.Name}");

    public void OnTriggerExit(Collider other) => Events.Add($"trigger-exit:{other.Name}");

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add($"collision-enter:{collision.SceneObject.Name}");
        // Kept for enters only, as a snapshot, so that a test can read the contacts long after the
        // callback has returned.
        Collisions.Add(collision.Snapshot());
    }

    public void OnCollisionStay(Collision collision) => Events.Add($"collision-stay:{collision.SceneObject.Name}");

    public void OnCollisionExit(Collision collision) => Events.Add($"collision-exit:{collision.SceneObject.Name}");
}
