namespace Kestle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = [];
    private bool _jointsPending;

    internal void AddJoint(Joint joint)
    {
        if (joint.World == this && _joints.Contains(joint))
        {
            return;
        }
        joint.World = this;
        _joints.Add(joint);
        _jointsPending = true;
    }

    internal void RemoveJoint(Joint joint)
    {
        Disconnect(joint);
        _joints.Remove(joint);
    }

    internal void RebuildJoint(Joint joint)
    {
        Disconnect(joint);
        _jointsPending = true;
    }

    /// <summary>Before a step: every joint whose two bodies are now both simulated starts holding them.</summary>
    private void ConnectJoints()
    {
        if (!_jointsPending)
        {
            return;
        }
        _jointsPending = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            if (!_joints[i].IsConnected)
            {
                TryConnect(_joints[i]);
            }
        }
    }

    private void TryConnect(Joint joint)
    {
        var own = joint.GetComponent<RigidBody>();
        var other = joint.ConnectedBody;
        if (own == null || other == null || own == other)
        {
            if (!joint.Reported)
            {
                joint.Reported = true;
                string why = own == null ? "its object has no RigidBody" : other == null ? "it has no ConnectedBody" : "it is connected to its own body";
                _runtime.Log.Warning($"{joint.GetType().Name} on '{joint.Transform.Path}': {why}; it holds nothing.");
            }
            return;
        }
        if (own.Link == null || other.Link == null)
        {
            // A body that is not simulated yet: the joint waits for it.
            return;
        }
        joint.Build(_world, other.Link.Body, own.Link.Body);
        joint.Links = (own.Link, other.Link);
        own.Link.JointPartners.Add(other.Link);
        other.Link.JointPartners.Add(own.Link);
    }

    private void Disconnect(Joint joint)
    {
        var (own, other) = joint.Links;
        if (own == null || other == null)
        {
            return;
        }
        joint.Remove(_world);
        own.JointPartners.Remove(other);
        other.JointPartners.Remove(own);
        joint.Links = default;
    }

    /// <summary>A body leaving the simulation lets go of its joints; they hold again when it comes back.</summary>
    private void DisconnectJointsOf(BodyLink link)
    {
        if (link.JointPartners.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var (own, other) = _joints[i].Links;
            if (own == link || other == link)
            {
                Disconnect(_joints[i]);
            }
        }
        _jointsPending = true;
    }

    /// <summary>Links in parent-first order, so a simulated part writes its pose after the part it hangs from.</summary>
    private void InsertLink(BodyLink link)
    {
        for (int i = 0; i < _links.Count; i++)
        {
            if (_links[i].Transform != link.Transform && _links[i].Transform.IsChildOf(link.Transform))
            {
                _links.Insert(i, link);
                return;
            }
        }
        _links.Add(link);
    }
}
