/*
 * Walk and Stop set the list of waypoints that OnFrame uses up from the front, moving the hero at
 * MapLayout.HeroSpeed and deriving its facing, clip and step sounds from that.
 */
using System.Numerics;
using Engine;
using ZD.Messages;

namespace ZD;

/// <summary>The hero in the map: runs along the path the server accepted, faces where it goes, steps audibly.</summary>
internal sealed class HeroActor : Component
{
    private readonly List<Vector3> _path = [];
    private float _stepClock;

    public ActorModel? Look { get; set; }

    public int Hp { get; set; }

    public int MaxHp { get; set; } = 1;

    public bool Moving => _path.Count > 0;

    public Action? StepSound { get; set; }

    public void Walk(IEnumerable<Vector3> path)
    {
        _path.Clear();
        // The first point is skipped, so a path of one point leaves the hero standing.
        _path.AddRange(path.Skip(1));
    }

    public void Stop() => _path.Clear();

    public void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        // A point straight above or below gives no direction, so the rotation is kept.
        if (d.LengthSquared() > 1e-4f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    protected override void OnFrame()
    {
        if (Look is { Clip: "death" })
            return;
        if (_path.Count == 0)
        {
            if (Look is { Clip: "run" })
                Look.Play("idle");
            return;
        }
        var step = MapLayout.HeroSpeed * EngineTime.DeltaTime;
        var at = Transform.Position;
        // One frame can pass several waypoints: with a step of 1 and the next point 0.4 away, the
        // remaining 0.6 goes towards the one after it.
        while (_path.Count > 0 && step > 0)
        {
            var target = _path[0];
            var left = Vector3.Distance(at, target);
            Face(target);
            if (left <= step)
            {
                at = target;
                step -= left;
                _path.RemoveAt(0);
            }
            else
            {
                at += (target - at) / left * step;
                step = 0;
            }
        }
        Transform.Position = at;
        Look?.Play("run");
        _stepClock += EngineTime.DeltaTime;
        if (_stepClock >= 0.3f)
        {
            _stepClock = 0;
            StepSound?.Invoke();
        }
    }
}
