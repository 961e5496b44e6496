/*
 * Checks the base entity through TestEntity instances fetched from ObjectPool. A fetched entity
 * owns a scene object that it takes from SceneObjectPool and hands back on Dispose, and reading
 * its transform replaces an object that was destroyed behind its back. Other tests cover layers,
 * parenting, placement and rotation. Frames are run by hand where a destruction must take effect
 * or a frame time is needed.
 */
using System.Numerics;
using Engine;

namespace ZD.Tests.Render;

public sealed class BaseEntityTests : RenderFixture
{
    [Fact]
    public void Reset_entity_owns_an_active_pooled_scene_object_named_BaseEntity()
    {
        var entity = ObjectPool.Fetch<TestEntity>()!;

        Assert.NotNull(entity.sceneObject);
        Assert.Equal("BaseEntity", entity.sceneObject!.Name);
        Assert.True(entity.activeInHierarchy);
        Assert.Equal(Layers.Default, entity.layer);
        Assert.Same(entity.sceneObject.Transform, entity.transform);
    }

    [Fact]
    public void Transform_of_a_destroyed_scene_object_is_made_again_under_the_same_name_and_parent()
    {
        var holder = new SceneObject("Holder").Transform;
        var entity = ObjectPool.Fetch<TestEntity>()!;
        entity.Name = "Hero";
        entity.Parent = holder;
        var first = entity.sceneObject!;
        // The object is destroyed without the entity's knowledge, and the frame makes that final.
        SceneObject.Destroy(first);
        Loop.RunFrame();

        // Reading transform is what makes the new object, so it comes before the checks on
        // sceneObject.
        var again = entity.transform!;
        Assert.NotSame(first.Transform, again);
        Assert.False(again.SceneObject.IsDestroyed);
        Assert.Equal("Hero", again.SceneObject.Name);
        Assert.Same(holder, again.Parent);
        Assert.Same(again.SceneObject, entity.sceneObject);
    }

    [Fact]
    public void Disposed_entity_hands_its_object_back_and_no_longer_makes_one()
    {
        var entity = ObjectPool.Fetch<TestEntity>()!;
        var owned = entity.sceneObject!;
        entity.Dispose();
        Loop.RunFrame();

        // With the pool's default limit of 0, handing back destroys.
        Assert.True(owned.IsDestroyed);
        // A live entity would make a new object here; a disposed one answers null.
        Assert.Null(entity.transform);
        Assert.Null(entity.sceneObject);
        // The pool returns the same instance, which gets a scene object again as it is fetched.
        Assert.Same(entity, ObjectPool.Fetch<TestEntity>());
        Assert.NotNull(entity.sceneObject);
    }

    [Fact]
    public void Layer_reaches_every_descendant_and_parenting_zeroes_the_local_placement()
    {
        var entity = ObjectPool.Fetch<TestEntity>()!;
        var weapon = new SceneObject("Weapon").Transform;
        // The weapon is attached directly to the transform, before the layer is set, so the layer
        // setter has to visit the children.
        weapon.SetParent(entity.transform);
        entity.layer = Layers.Entity;
        Assert.Equal((Layers.Entity, Layers.Entity), (entity.sceneObject!.Layer, weapon.SceneObject.Layer));

        var mount = new SceneObject("Mount").Transform;
        // Mount's own offset and scale, and the entity's scale of 3, would show in the result if
        // parenting kept any earlier placement.
        mount.Position = new Vector3(1, 2, 3);
        mount.LocalScale = new Vector3(2, 2, 2);
        entity.SetScale(3, 3, 3);
        entity.Parent = mount;
        Assert.Equal((Vector3.Zero, Vector3.One), (entity.transform!.LocalPosition, entity.transform.LocalScale));
    }

    [Fact]
    public void Placement_operations_take_and_give_plain_floats()
    {
        var entity = ObjectPool.Fetch<TestEntity>()!;
        entity.SetPosition(1, 2, 3, false);
        // The offset is added to the position: (1, 2, 3) + (1, 0, -1) = (2, 2, 2). x is returned,
        // and y and z come through the out parameters.
        entity.OffSetPos(1, 0, -1);
        var x = entity.GetPosition(out var y, out var z);
        Assert.Equal((2f, 2f, 2f), (x, y, z));

        entity.SetRotation(0, 90, 0, false);
        Assert.Equal(90, entity.EulerAnglesY, 3);
        // A turn of 90 degrees about y points forward along +X, so the local point (0, 0, 1) lands
        // one unit further in x, at (3, 2, 2).
        var fx = entity.GetForward(out var fy, out var fz);
        Assert.Equal((1f, 0f, 0f), (MathF.Round(fx, 4), MathF.Round(fy, 4), MathF.Round(fz, 4)));
        var wx = entity.TransformPoint(0, 0, 1, out var wy, out var wz);
        Assert.Equal((3f, 2f, 2f), (MathF.Round(wx, 4), MathF.Round(wy, 4), MathF.Round(wz, 4)));

        // The target has the same x and a lower z, so the heading is 180 degrees; its height of 50
        // does not affect that.
        entity.LookAt(2, 50, -5, true);
        Assert.Equal(180, entity.EulerAnglesY, 3);
        Assert.Equal(2f, entity.position.Y);
        entity.LookAtDir(-1, 0, 0);
        Assert.Equal(270, entity.EulerAnglesY, 3);
    }

    [Fact]
    public void Entity_given_a_recycled_scene_object_puts_it_on_its_own_layer()
    {
        // With the default limit of 0 the object would be destroyed on Dispose and there would be
        // nothing to recycle.
        SceneObjectPool.maxCount = int.MaxValue;
        var first = ObjectPool.Fetch<TestEntity>()!;
        first.layer = Layers.Entity;
        var recycled = first.sceneObject!;
        first.Dispose();

        // The recycled object still carries the layer of its former owner, so the new entity must
        // set its own.
        var second = ObjectPool.Fetch<TestEntity>()!;
        Assert.Same(recycled, second.sceneObject);
        Assert.Equal((Layers.Default, Layers.Default), (second.layer, second.sceneObject!.Layer));
    }

    [Fact]
    public void SlerpRotation_with_a_factor_above_one_stops_at_the_target()
    {
        var entity = ObjectPool.Fetch<TestEntity>()!;
        // DeltaTime is used as a divisor below, so a frame has to run first to give it a value.
        Loop.RunFrame();
        var target = Quaternion.CreateFromAxisAngle(Transform.WorldUp, MathF.PI / 2);

        // The speed is multiplied by the frame time, so 10 / DeltaTime makes a factor of 10, which
        // is held at 1. The next call makes a factor of 0.5 and goes halfway from 90 back to 0.
        entity.SlerpRotation(target.X, target.Y, target.Z, target.W, 10 / EngineTime.DeltaTime);
        Assert.Equal(90, entity.EulerAnglesY, 3);
        entity.SlerpRotation(0, 0, 0, 1, 0.5f / EngineTime.DeltaTime);
        Assert.Equal(45, entity.EulerAnglesY, 3);
    }
}
