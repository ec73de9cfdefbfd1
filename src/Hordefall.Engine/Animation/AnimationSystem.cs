using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>
/// The scene's animation update, after Update: every enabled animator advances its states, poses its
/// bones, moves its body by root motion, runs its hooks and events, then its IK pass.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    Animator?[] animators = new Animator?[16];
    int count, holes;

    /// <summary>Where the scene is seen from, for animators that cull by distance; when unset, the main camera's position.</summary>
    public static Vector3? ViewPoint { get; set; }

    /// <summary>The viewer of the step in progress (null: nothing culls).</summary>
    internal static Vector3? CurrentViewer { get; private set; }

    /// <summary>Animators updated in the last step.</summary>
    public int LastUpdated { get; private set; }

    public int Count => count - holes;

    internal void Register(Animator a)
    {
        if (a.systemSlot >= 0) return;
        if (count == animators.Length) Array.Resize(ref animators, animators.Length * 2);
        a.systemSlot = count;
        animators[count++] = a;
    }

    internal void Unregister(Animator a)
    {
        int s = a.systemSlot;
        if (s < 0 || s >= count || animators[s] != a) return;
        animators[s] = null;
        a.systemSlot = -1;
        holes++;
    }

    protected internal override void AnimationStep(float dt)
    {
        int n = count, updated = 0;
        float unscaled = Clock.UnscaledDeltaTime;
        CurrentViewer = ViewPoint ?? (Rendering.Camera.Main is { } cam && !cam.IsDestroyed ? cam.Transform.Position : null);
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt); }
            catch (Exception e) { a.ReportFault("AnimationStep", e); }
            updated++;
        }
        LastUpdated = updated;
        Compact();
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            animators[w] = a;
            a.systemSlot = w;
            w++;
        }
        for (int i = w; i < count; i++) animators[i] = null;
        count = w;
        holes = 0;
    }

    protected internal override void Disposed()
    {
        for (int i = 0; i < count; i++) if (animators[i] is { } a) a.systemSlot = -1;
        Array.Clear(animators);
        count = holes = 0;
    }
}
