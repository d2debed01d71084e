/*
 * Drops balls on a floor whose CollisionEntity turns physics contacts into enter and stay events,
 * and checks what the bound handlers hear. The floor is created dormant so that its flags and
 * layer mask are in place before Wake, and the handlers are bound after waking but before a ball
 * can land. One test switches off deactivating and disabling so that the floor goes on reporting;
 * the other keeps those defaults and expects a single report.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.props;

public sealed class CollisionEntityTests
{
    [Fact]
    public void The_handler_sees_the_contact_of_the_collision_being_reported()
    {
        using var scene = new TouchScene();
        var floor = scene.Runtime.CreateDormant("floor", scene.Runtime.Scenes.ActiveScene);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 1f, 30f);
        // Starts as a trigger although solid contacts are needed: waking the entity clears the
        // flag, which the assertion after Wake confirms.
        box.IsTrigger = true;
        var entity = floor.AddComponent<CollisionEntity>();
        entity._calculateOnEnter = true;
        // With this and _disableOnEnter left on, the first ball would end the reporting and the
        // second would go unheard.
        entity._deactivateOnEnter = false;
        entity._disableOnEnter = false;
        entity._layerMask = scene.PlayerMask;
        scene.Runtime.Wake(floor);
        Assert.False(box.IsTrigger);
        var handler = TouchHandler.BindTo(entity.OnEnterEvent, scene.Runtime);

        var early = scene.Ball("early", new Vector3(-4f, 1f, 0f), Vector3.Zero, scene.PlayerLayer);
        // The greater drop height makes this ball land second, and the x positions -4 and 6 show
        // which contact belongs to which ball.
        var late = scene.Ball("late", new Vector3(6f, 4f, 0f), Vector3.Zero, scene.PlayerLayer);
        early.UseGravity = true;
        late.UseGravity = true;
        scene.RunSeconds(2f);

        Assert.Equal(["collision:early", "collision:late"], handler.Calls);
        Assert.Equal(["early", "late"], handler.CollisionOthers);
        var first = handler.FirstContacts[0]!.Value;
        var second = handler.FirstContacts[1]!.Value;
        Assert.InRange(first.Point.X, -4.2f, -3.8f);
        Assert.InRange(second.Point.X, 5.8f, 6.2f);
        // The floor is 1 thick and centred at -0.5, so its top, where the balls touch, is at 0.
        Assert.InRange(first.Point.Y, -0.1f, 0.1f);
        Assert.True(entity.CollisionInfo!.Collider.Name == "late");
    }

    [Fact]
    public void A_collision_entity_with_the_defaults_reports_one_enter()
    {
        using var scene = new TouchScene();
        var floor = scene.Runtime.CreateDormant("floor", scene.Runtime.Scenes.ActiveScene);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        var entity = floor.AddComponent<CollisionEntity>();
        entity._calculateOnEnter = true;
        // Stay events are asked for as well, yet none is expected, because the first enter already
        // deactivates the entity.
        entity._calculateOnStay = true;
        entity._layerMask = scene.PlayerMask;
        scene.Runtime.Wake(floor);
        var handler = TouchHandler.BindTo(entity.OnEnterEvent, scene.Runtime);
        var stays = TouchHandler.BindTo(entity.OnStayEvent, scene.Runtime);
        var ball = scene.Ball("ball", new Vector3(0f, 1f, 0f), Vector3.Zero, scene.PlayerLayer);
        ball.UseGravity = true;
        scene.RunSeconds(2f);
        Assert.Equal(["collision:ball"], handler.Calls);
        Assert.Empty(stays.Calls);
        Assert.True(entity.Deactivated);
        // The slab spans -1 to 0, so a height below -1 means the ball has passed through it.
        Assert.True(ball.Transform.Position.Y < -1f, "with the floor's collider off the ball falls on");
    }
}
