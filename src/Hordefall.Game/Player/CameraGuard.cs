using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Player;

/// <summary>
/// Keeps the local player's camera out of everything solid and the character in sight. The
/// third-person camera sits on the line from the head to its rest place, pulled in front of the first
/// solid thing a sphere of the lens's size meets (at once), and eased back out once the way is clear;
/// when it ends up close to the head the character fades, so the camera never looks out through the
/// inside of the body. In the side view the camera keeps its distance and what stands between it
/// and the character fades instead; only a camera that would sit inside something is pulled in.
/// </summary>
public sealed class CameraGuard
{
    /// <summary>Radius of the sphere that must stay clear around the lens (the near plane fits well inside).</summary>
    public const float LensRadius = 0.22f;

    /// <summary>Camera distance from the head below which the character starts to fade, and where it is faintest.</summary>
    public const float FadeStart = 1.0f, FadeFull = 0.45f;

    /// <summary>How far the character and occluders fade.</summary>
    public const float CharacterMinFade = 0.12f, OccluderFade = 0.3f;

    /// <summary>Share of the remaining way back out the camera eases per second (exponential).</summary>
    public const float EaseOutRate = 4f;

    /// <summary>Steps (m) in which a side camera inside something comes out toward the head.</summary>
    const float SideStep = 0.2f;

    /// <summary>Props with more renderers than this fade only the piece in the way.</summary>
    const int MaxPropRenderers = 48;

    readonly int mask;
    readonly List<MeshRenderer> own = new();
    readonly HashSet<MeshRenderer> occluders = new();
    readonly HashSet<MeshRenderer> inWay = new();
    readonly List<RaycastHit> hits = new();
    readonly List<MeshRenderer> scratch = new();
    readonly Dictionary<SceneObject, MeshRenderer[]> props = new();
    float distance = -1f;
    float characterFade = 1f;

    public CameraGuard(int mask, Transform body)
    {
        this.mask = mask;
        own.AddRange(body.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    /// <summary>The character's present fade (1 fully drawn).</summary>
    public float CharacterFade => characterFade;

    /// <summary>Renderers faded because they stand between the side camera and the character.</summary>
    public int FadedOccluders => occluders.Count;

    /// <summary>The camera place on the line from <paramref name="head"/> to <paramref name="rest"/> that sees nothing from inside.</summary>
    public Vector3 ThirdPerson(Vector3 head, Vector3 rest, float dt)
    {
        var d = rest - head;
        float full = d.Length();
        if (full < 1e-4f) return head;
        var dir = d / full;
        float allowed = Clear(head, dir, full);
        if (distance < 0f || allowed <= distance) distance = allowed;
        else distance = Mathf.Lerp(distance, allowed, 1f - MathF.Exp(-EaseOutRate * MathF.Max(dt, 0f)));
        var at = head + dir * distance;
        SetCharacterFade(Vector3.Distance(at, head));
        return at;
    }

    /// <summary>
    /// The side camera keeps its place unless that is inside something (then it comes in along the line
    /// from the head); what stands in the way to the character fades.
    /// </summary>
    public Vector3 Side(Vector3 head, Vector3 chest, Vector3 camera)
    {
        distance = -1f;
        var at = camera;
        if (Physics.CheckSphere(camera, LensRadius, mask, QueryTriggers.Ignore))
        {
            // Out of what it is in, toward the head, and no further: what lies beyond still fades.
            var d = head - camera;
            float full = d.Length();
            var step = full > 1e-4f ? d / full * SideStep : Vector3.Zero;
            for (float walked = 0f; walked < full && Physics.CheckSphere(at, LensRadius, mask, QueryTriggers.Ignore); walked += SideStep) at += step;
        }
        SetCharacterFade(float.PositiveInfinity);
        FadeOccluders(at, head, chest);
        return at;
    }

    /// <summary>Gives everything back its full look (the view changed or the character goes).</summary>
    public void Release()
    {
        foreach (var r in occluders) if (r.SceneObject.IsAlive) r.Fade = 1f;
        occluders.Clear();
        SetCharacterFade(float.PositiveInfinity);
        distance = -1f;
    }

    float Clear(Vector3 from, Vector3 dir, float full)
    {
        if (!Physics.SphereCast(from, LensRadius, dir, out var hit, full, mask, QueryTriggers.Ignore)) return full;
        return MathF.Max(0f, hit.Distance - 0.02f);
    }

    void SetCharacterFade(float cameraToHead)
    {
        float f = cameraToHead >= FadeStart ? 1f
            : MathF.Max(CharacterMinFade, Mathf.InverseLerp(FadeFull, FadeStart, cameraToHead));
        if (f == characterFade) return;
        characterFade = f;
        foreach (var r in own) if (r.SceneObject.IsAlive) r.Fade = f;
    }

    void FadeOccluders(Vector3 camera, Vector3 head, Vector3 chest)
    {
        inWay.Clear();
        Gather(camera, head);
        Gather(camera, chest);
        foreach (var r in inWay) occluders.Add(r);
        scratch.Clear();
        foreach (var r in occluders)
        {
            if (!r.SceneObject.IsAlive) { scratch.Add(r); continue; }
            // Fades out over a few frames and comes back a little slower.
            if (inWay.Contains(r)) r.Fade = MathF.Max(OccluderFade, r.Fade - 0.12f);
            else
            {
                r.Fade = MathF.Min(1f, r.Fade + 0.08f);
                if (r.Fade >= 1f) scratch.Add(r);
            }
        }
        foreach (var r in scratch) occluders.Remove(r);
    }

    void Gather(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.5f) return;
        hits.Clear();
        Physics.RaycastAll(from, d / len, hits, len - 0.3f, mask, QueryTriggers.Ignore);
        foreach (var h in hits) Collect(h.SceneObject);
    }

    /// <summary>The renderers of the prop a collider belongs to (its group when the group is a small prop).</summary>
    void Collect(SceneObject hit)
    {
        if (!props.TryGetValue(hit, out var list))
        {
            list = [];
            var parent = hit.Transform.Parent;
            if (parent != null)
            {
                var group = parent.SceneObject.GetComponentsInChildren<MeshRenderer>();
                if (group.Length <= MaxPropRenderers) list = group;
            }
            if (list.Length == 0) list = hit.GetComponentsInChildren<MeshRenderer>();
            props[hit] = list;
        }
        foreach (var r in list) inWay.Add(r);
    }
}
