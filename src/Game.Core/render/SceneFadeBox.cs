/*
 * Compares the player's position with the world bounds of the box each frame, and switches the
 * renderers of the tagged objects inside it when the answer changes or the box has moved. OnFrame
 * drives this: Collect fills m_fadeObjs, Enter hides that list and Show turns it back on. m_inside
 * keeps the last answer, while m_dirty asks for one pass of hiding or showing and is cleared by
 * it. Collect reads m_bounds, so the bounds must be refreshed first.
 */
using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>
/// Hides the scenery tagged "SceneFadeObj" inside this object's box collider while the player (tagged
/// "HeroObj") stands in the box, so that it never stands between the camera and the player. Hiding and
/// showing happen on entry and exit only.
/// </summary>
public sealed class SceneFadeBox : Component
{
    public const string FADE_TAG = "SceneFadeObj";
    public const string PLAYER_TAG = "HeroObj";

    public float fadeDistance = 10;
    public float fadeAlpha = 1;

    /// <summary>
    /// Once its objects are hidden, this list is the only record of what to turn back on, so Show
    /// has to run before it is cleared.
    /// </summary>
    private readonly List<SceneObject> m_fadeObjs = [];
    private Transform? m_player;
    private bool m_inside;
    /// <summary>
    /// Starts true so that a player already in the box on the first frame is handled like one who
    /// walks in; with the player outside, the first pass just shows an empty list.
    /// </summary>
    private bool m_dirty = true;
    private Bounds m_bounds;
    private Vector3 m_boxPos;

    /// <summary>Shows or hides every mesh and skinned mesh renderer under <paramref name="obj"/>.</summary>
    public static void ShowObj(SceneObject obj, bool isShow)
    {
        // Switches renderers and leaves the object active, because SceneTagSearch skips inactive
        // objects and could not find a deactivated one again. Earlier Enabled values are not kept,
        // so showing turns on every renderer found.
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true))
            r.Enabled = isShow;
        foreach (var r in obj.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.Enabled = isShow;
    }

    protected override void OnCreated()
    {
        m_fadeObjs.Clear();
        m_bounds = BoxBounds();
        m_boxPos = Transform.Position;
    }

    protected override void OnFrame()
    {
        m_bounds = BoxBounds();
        if (Transform.Position != m_boxPos)
        {
            m_boxPos = Transform.Position;
            // Objects left behind by the move must be shown before the list is replaced, or they
            // would stay hidden. If the player is outside, the pass at the end of the frame
            // empties the new list again.
            Show();
            m_fadeObjs.Clear();
            Collect();
            m_dirty = true;
        }
        // Without a player the search is repeated each frame; once found, the transform is kept
        // until its object is destroyed.
        if (m_player is null || m_player.SceneObject.IsDestroyed)
            m_player = SceneTagSearch.FindWithTag(PLAYER_TAG)?.Transform;

        if (m_player is not null && m_bounds.Contains(m_player.Position))
        {
            if (!m_inside)
            {
                m_inside = true;
                m_dirty = true;
            }
            if (m_dirty)
            {
                m_dirty = false;
                Enter();
            }
        }
        else if (m_player is not null && m_inside)
        {
            m_inside = false;
            m_dirty = true;
        }
        else if (m_player is null && m_inside && m_dirty)
        {
            // With no player to test, the last answer stands: a box that moved in the meantime
            // hides the objects at its new place.
            m_dirty = false;
            Enter();
        }

        // Still set here only when the player does not count as inside, since both hiding branches
        // clear it first. An exit therefore shows the objects in the same frame.
        if (m_dirty)
        {
            m_dirty = false;
            Show();
            m_fadeObjs.Clear();
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var obj in m_fadeObjs)
        {
            if (!obj.IsDestroyed)
                obj.SetActive(true);
        }
    }

    private void Enter()
    {
        fadeAlpha = 1;
        // Leaving the box emptied the list, so a plain entry gathers it here; after a move OnFrame
        // has already filled it.
        if (m_fadeObjs.Count == 0)
            Collect();
        foreach (var obj in m_fadeObjs)
        {
            if (!obj.IsDestroyed)
                ShowObj(obj, false);
        }
    }

    private void Show()
    {
        foreach (var obj in m_fadeObjs)
        {
            if (!obj.IsDestroyed)
                ShowObj(obj, true);
        }
    }

    private void Collect()
    {
        foreach (var obj in SceneTagSearch.FindAllWithTag(FADE_TAG))
        {
            // Only the object's own position counts, not the extent of its mesh, so a large object
            // positioned outside the box stays visible even if it reaches in.
            if (m_bounds.Contains(obj.Transform.Position))
                m_fadeObjs.Add(obj);
        }
    }

    /// <summary>
    /// The halved size is made positive first, so a Size of (4, -2, 6) gives (2, 1, 3), and the
    /// result is then taken to world space. Without a collider the bounds have no size and sit at
    /// the object's position.
    /// </summary>
    private Bounds BoxBounds() => GetComponent<BoxCollider>() is { } box
        ? new Bounds(box.Center, Vector3.Abs(box.Size) / 2).Transform(Transform.LocalToWorld)
        : new Bounds(Transform.Position, Vector3.Zero);
}
