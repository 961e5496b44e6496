using System.Numerics;
using Engine;

namespace ZD;

/// <summary>A monster the server moves: it runs to each position pushed, flashes when hit and dissolves when killed.</summary>
internal sealed class MonsterActor : Component
{
    private float _flash;
    private float _dying = -1;

    public int Id { get; set; }

    public int Hp { get; set; }

    public int MaxHp { get; set; } = 1;

    public Vector3 Target { get; set; }

    public ActorModel? Look { get; set; }

    /// <summary>The monster drawn by the baked-skin kit, until a hit needs its full model for the hit and death looks.</summary>
    public BakedSkinPlayerHost? Baked { get; set; }

    /// <summary>Builds the full model when the monster is first hit.</summary>
    public Func<MonsterActor, ActorModel>? Upgrade { get; set; }

    private void Play(string clip)
    {
        if (Look is not null)
            Look.Play(clip);
        else
            Baked?.player?.Play(clip);
    }

    private string Clip => Look?.Clip ?? Baked?.player?.PlayingClip?.name ?? "";

    private void EnsureModel()
    {
        if (Look is not null || Upgrade is null)
            return;
        Look = Upgrade(this);
        if (Baked is not null)
        {
            SceneObject.Destroy(Baked.SceneObject);
            Baked = null;
        }
    }

    public bool Dead => _dying >= 0;

    public void Hurt(int hp)
    {
        Hp = hp;
        EnsureModel();
        Look?.Play("hit");
        _flash = 0.18f;
        Look?.Effects?.SetHighLight(true, new Vector2(1.6f, 1), new Color(1, 0.9f, 0.8f));
    }

    public void Die()
    {
        if (Dead)
            return;
        _dying = 0;
        EnsureModel();
        Look?.Play("death");
        Look?.Effects?.StartDissolve(1.2f, 1);
    }

    protected override void OnFrame()
    {
        var dt = EngineTime.DeltaTime;
        if (_flash > 0)
        {
            _flash -= dt;
            if (_flash <= 0)
                Look?.Effects?.SetHighLight(false, Vector2.Zero, Color.White);
        }
        if (Dead)
        {
            _dying += dt;
            if (_dying > 1.5f)
                SceneObject.Destroy(SceneObject);
            return;
        }
        var offset = Target - Transform.Position;
        offset.Y = 0;
        var distance = offset.Length();
        if (distance < 0.05f)
        {
            if (Clip == "run")
                Play("idle");
            return;
        }
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(offset.X, offset.Z));
        // Runs a little faster than the server moves it, so it keeps up with the pushes.
        Transform.Position += offset / distance * MathF.Min(distance, 4f * dt);
        if (Clip is "idle" or "")
            Play("run");
    }
}
