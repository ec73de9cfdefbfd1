/*
 * Runs the animator's state machine and turns its result into a pose, root motion and callbacks.
 * Step drives it: AdvanceLayer moves the states and transitions of each layer on, EvaluateAndApply
 * blends their weighted clips, and the hooks and events queued on the way are flushed afterwards,
 * so user code does not run while a layer is being changed. LayerRuntime holds the StateInstances
 * that play, renting them from a pool to which Retire returns them. An instance needs Gather
 * before it is evaluated, which is why entering a state calls it as well as Advance.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

public sealed partial class Animator
{
    internal sealed class StateInstance
    {
        public AnimatorState State = null!;
        /// <summary>
        /// Time counts in lengths of the motion, not seconds, and is not wrapped: 3.25 is a quarter
        /// into the fourth loop. Length is in seconds. StartWeight is the weight held when the
        /// running transition began, from which the instance fades out.
        /// </summary>
        public float Time, PrevTime, Length = 1f, Weight, StartWeight;
        /// <summary>
        /// True from Rent until the first Advance.
        /// </summary>
        public bool Fresh;
        /// <summary>The leaf clips and their weights, gathered once per update.</summary>
        public readonly List<ClipWeight> Leaves = new();
    }

    internal sealed class LayerRuntime
    {
        public readonly AnimatorLayer Def;
        public float Weight;
        /// <summary>
        /// Next is non-null just while a transition runs; Current is then its source.
        /// </summary>
        public StateInstance? Current, Next;
        /// <summary>
        /// Instances left over from interrupted transitions, fading out beside Current.
        /// </summary>
        public readonly List<StateInstance> Fading = new();
        /// <summary>
        /// Time into the running transition and its full time, in seconds scaled by the animator's
        /// Speed.
        /// </summary>
        public float Elapsed, Duration;
        public readonly Stack<StateInstance> Pool = new();

        public LayerRuntime(AnimatorLayer def)
        {
            Def = def;
            Weight = def.DefaultWeight;
        }

        public StateInstance Rent(AnimatorState s, float time)
        {
            // A pooled instance still carries its last use, so the fields are reset here; Leaves
            // is left alone because Gather clears it.
            var i = Pool.Count > 0 ? Pool.Pop() : new StateInstance();
            i.State = s; i.Time = time; i.PrevTime = time; i.Weight = 0f; i.StartWeight = 0f; i.Fresh = true; i.Length = 1f;
            return i;
        }
    }

    enum HookKind { Enter, Update, Exit }

    /// <summary>
    /// Carries the Info made at queue time instead of the StateInstance, which may be back in the
    /// pool and rented again before the flush.
    /// </summary>
    readonly record struct HookCall(HookKind Kind, AnimatorState State, AnimatorStateInfo Info, int Layer);

    // --- the update ---

    /// <summary>One animation update: states, pose, root motion, hooks and events, then the IK pass.</summary>
    public void Step(float deltaTime)
    {
        if (!EnsureBuilt() || !float.IsFinite(deltaTime) || deltaTime < 0f) return;
        // A negative or non-finite Speed pauses the animator rather than running it backward.
        float speed = float.IsFinite(Speed) ? MathF.Max(0f, Speed) : 0f;
        float dt = deltaTime * speed;

        for (int i = 0; i < layers.Length; i++) AdvanceLayer(i, dt);

        // Culling skips just the sampling and the IK pass; states, root motion, hooks and events
        // carry on, so the character is in the right place and state when seen again.
        bool pose = !IsCulled();
        WasCulled = !pose;
        EvaluateAndApply(dt, pose, deltaTime);

        FlushHooks();
        FlushEvents();

        if (pose && IsActiveAndEnabled) RunIK();
    }

    bool IsCulled()
    {
        // Other culling modes, or having no viewer, count as visible. Distances are compared
        // squared to save the root.
        if (CullingMode != AnimatorCullingMode.CullUpdateTransforms) return false;
        var viewer = AnimationSystem.CurrentViewer;
        if (viewer is not { } v) return false;
        return Vector3.DistanceSquared(Transform.Position, v) > CullDistance * CullDistance;
    }

    void EnsureStarted(LayerRuntime l)
    {
        if (l.Current != null || l.Def.DefaultState == null) return;
        var s = l.Def.DefaultState;
        // The default state enters at full weight without a transition. Its length is gathered at
        // once because a transition may need it.
        l.Current = l.Rent(s, s.CycleOffset);
        l.Current.Weight = 1f;
        l.Current.Length = Gather(l.Current);
        QueueHook(HookKind.Enter, l.Current, l.Def.Index);
    }

    void AdvanceLayer(int index, float dt)
    {
        var l = layers[index];
        EnsureStarted(l);
        if (l.Current == null) return;

        // Times move before transitions are picked, as exit times are tested against the span from
        // PrevTime to Time.
        Advance(l.Current, dt);
        if (l.Next != null) Advance(l.Next, dt);
        for (int i = 0; i < l.Fading.Count; i++) Advance(l.Fading[i], dt);

        // Transitions: any-state ones first; a state's own ones only while no transition runs.
        var t = Pick(l.Def.AnyStateTransitions, l, true);
        // An any-state transition may interrupt a running one, while the state's own must wait
        // until Next is empty.
        if (t == null && l.Next == null) t = Pick(l.Current.State.Transitions, l, false);
        if (t != null)
        {
            var dest = t.Destination ?? l.Def.DefaultState;
            if (dest != null)
            {
                ConsumeTriggers(t);
                // A non-fixed duration is a fraction of the source's length: 0.25 of a 2 second
                // state fades for 0.5 seconds.
                float duration = t.FixedDuration ? t.Duration : t.Duration * l.Current.Length;
                StartTransition(l, dest, MathF.Max(0f, duration), t.Offset != 0f ? t.Offset : dest.CycleOffset, false);
            }
        }

        // Progress of a running transition.
        if (l.Next != null)
        {
            // A transition picked in this update has a Next that Advance has not yet seen, so its
            // clock stays at 0 until the following update. One started between updates has been
            // advanced above and counts this dt.
            if (!l.Next.Fresh || l.Duration <= 0f) l.Elapsed += dt;
            float p = l.Duration <= 1e-6f ? 1f : Math.Clamp(l.Elapsed / l.Duration, 0f, 1f);
            if (p >= 1f) FinishTransition(l);
            else
            {
                // Next takes p and the rest share 1 - p in their starting proportions, so the sum
                // holds: starts of 0.7 and 0.3 at p = 0.25 give 0.25 + 0.525 + 0.225 = 1.
                l.Next.Weight = p;
                l.Current.Weight = l.Current.StartWeight * (1f - p);
                for (int i = 0; i < l.Fading.Count; i++) l.Fading[i].Weight = l.Fading[i].StartWeight * (1f - p);
            }
        }
    }

    void Advance(StateInstance s, float dt)
    {
        // Gathered anew in each update, since parameters can shift a blend. As Time is a fraction
        // of the length, a changed length alters the pace but not the place in the cycle.
        float len = Gather(s);
        s.Length = len;
        float speed = StateSpeed(s.State);
        if (s.Fresh)
        {
            // The first update starts just before the entry time, so events at that time fire.
            s.Fresh = false;
            s.PrevTime = s.Time - 1e-5f;
            s.Time += dt * speed / len;
            return;
        }
        s.PrevTime = s.Time;
        // Half a second at speed 1 in a 2 second motion adds 0.25. LengthOf returns at least 1e-4,
        // so the division holds.
        s.Time += dt * speed / len;
        if (!float.IsFinite(s.Time)) s.Time = 0f;
    }

    float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed;
        // The parameter multiplies the state's own speed; a name the controller does not know
        // leaves it unchanged.
        if (s.SpeedParameter is { } sp)
        {
            int pi = controller!.ParameterIndex(sp);
            if (pi >= 0) speed *= values[pi];
        }
        return float.IsFinite(speed) ? speed : 0f;
    }

    /// <summary>Length in seconds of a state's motion at the present parameters.</summary>
    float MotionLength(AnimatorState s)
    {
        if (s.Motion == null) return 1f;
        // Fills the shared leaves list rather than an instance's own, so no playing state is
        // touched, but the list's earlier content is lost.
        leaves.Clear();
        s.Motion.Collect(this, 1f, leaves);
        return LengthOf(leaves);
    }

    /// <summary>Gathers an instance's leaves for this update and returns its length.</summary>
    float Gather(StateInstance s)
    {
        s.Leaves.Clear();
        if (s.State.Motion == null) return 1f;
        s.State.Motion.Collect(this, 1f, s.Leaves);
        return LengthOf(s.Leaves);
    }

    static float LengthOf(List<ClipWeight> list)
    {
        float len = 0f, total = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            len += list[i].Clip.Length * list[i].Weight;
            total += list[i].Weight;
        }
        // The weighted mean: clips of 1 and 2 seconds at weights 0.75 and 0.25 give 1.25. With no
        // weight at all the length is 1 second.
        return total > 1e-6f ? MathF.Max(len / total, 1e-4f) : 1f;
    }

    /// <summary>
    /// Returns the first transition in list order that may fire, so that order is its priority;
    /// null if none may.
    /// </summary>
    AnimatorTransition? Pick(List<AnimatorTransition> list, LayerRuntime l, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState)
            {
                // Never back into the state being entered, nor (unless allowed) the one playing or being left.
                var target = t.Destination;
                if (l.Next != null && l.Next.State == target) continue;
                if (!t.CanTransitionToSelf && l.Current!.State == target) continue;
            }
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, l.Current!)) continue;
            if (!ConditionsHold(t)) continue;
            if (!t.HasExitTime && t.Conditions.Count == 0) continue; // never fires: no way to tell when
            return t;
        }
        return null;
    }

    /// <summary>
    /// Tests whether this update's step, after prev and up to now, passes the exit time.
    /// </summary>
    static bool ExitTimeReached(float exit, StateInstance s)
    {
        float prev = s.PrevTime, now = s.Time;
        // With time standing still or running backward both tests cannot hold at once, so the exit
        // is not reached.
        if (now <= prev) return now >= exit && prev < exit;
        // A clip that does not loop stays past its exit, so conditions that come true later can
        // still fire the transition.
        if (s.State.Motion is AnimationClip { Loop: false }) return now >= exit;
        // An exit at or beyond one full length is passed once and does not repeat with each loop.
        if (exit >= 1f) return prev < exit && now >= exit;
        // A looping state reaches a fractional exit time once per loop.
        float k = MathF.Floor(now - exit);
        return k + exit > prev && k + exit <= now && k >= 0f;
    }

    /// <summary>
    /// All conditions must hold, and an empty list does. Values of every parameter type are kept as
    /// floats, so a bool or trigger is set when nonzero; an unknown parameter fails the transition.
    /// </summary>
    bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            int pi = controller!.ParameterIndex(c.Parameter);
            if (pi < 0) return false;
            float v = values[pi];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => types[pi] == AnimatorParameterType.Float ? MathF.Abs(v - c.Threshold) < 1e-5f : (int)v == (int)MathF.Round(c.Threshold),
                ConditionMode.NotEqual => types[pi] == AnimatorParameterType.Float ? MathF.Abs(v - c.Threshold) >= 1e-5f : (int)v != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        // Runs only for the transition that is taken, so a trigger checked by a rejected one stays
        // set. Values are shared by the layers, which advance in index order: a trigger used by
        // one is gone for those after it.
        foreach (var c in t.Conditions)
        {
            int pi = controller!.ParameterIndex(c.Parameter);
            if (pi >= 0 && types[pi] == AnimatorParameterType.Trigger) values[pi] = 0f;
        }
    }

    void StartTransition(LayerRuntime l, AnimatorState dest, float seconds, float startTime, bool command)
    {
        // A repeated command for the state already being entered would restart its fade, so it is
        // ignored unless it asks for an instant switch.
        if (command && l.Next != null && l.Next.State == dest && seconds > 0f) return;
        if (l.Current == null)
        {
            l.Current = l.Rent(dest, startTime);
            l.Current.Weight = 1f;
            l.Current.Length = Gather(l.Current);
            QueueHook(HookKind.Enter, l.Current, l.Def.Index);
            return;
        }
        // Everything playing now fades out from its present weight; the heaviest is reported as the source.
        if (l.Next != null)
        {
            // The interrupted Next becomes the source unless something outweighs it. With Current
            // at 0.8 and Next at 0.2, Current stays the source and Next moves to Fading.
            l.Fading.Add(l.Current);
            l.Current = l.Next;
            l.Next = null;
            var heaviest = l.Current;
            foreach (var f in l.Fading) if (f.Weight > heaviest.Weight) heaviest = f;
            if (heaviest != l.Current)
            {
                l.Fading.Remove(heaviest);
                l.Fading.Add(l.Current);
                l.Current = heaviest;
            }
        }
        l.Current.StartWeight = l.Current.Weight;
        foreach (var f in l.Fading) f.StartWeight = f.Weight;

        var next = l.Rent(dest, startTime);
        // Fills the leaves now, because the new instance is evaluated in this update before its
        // first Advance.
        next.Length = Gather(next);
        l.Next = next;
        l.Elapsed = 0f;
        l.Duration = seconds;
        QueueHook(HookKind.Enter, next, l.Def.Index);
        // An instant switch completes here, so the Enter hook is queued ahead of the Exit hooks of
        // the states it replaces.
        if (seconds <= 1e-6f) FinishTransition(l);
    }

    void FinishTransition(LayerRuntime l)
    {
        var next = l.Next!;
        Retire(l, l.Current!);
        foreach (var f in l.Fading) Retire(l, f);
        l.Fading.Clear();
        l.Current = next;
        l.Next = null;
        next.Weight = 1f;
        l.Elapsed = l.Duration = 0f;
    }

    void Retire(LayerRuntime l, StateInstance s)
    {
        // The Exit hook is queued while the instance still holds its state and times. The caller
        // must drop its own reference, as the next Rent may hand the instance out again.
        QueueHook(HookKind.Exit, s, l.Def.Index);
        l.Pool.Push(s);
    }

    void QueueHook(HookKind kind, StateInstance s, int layer)
    {
        if (s.State.Hooks.Count == 0) return;
        hookQueue.Add(new HookCall(kind, s.State, Info(s), layer));
    }

    // --- pose, root motion, events ---

    void EvaluateAndApply(float dt, bool writePose, float frameTime)
    {
        Vector3 rootVel = Vector3.Zero;
        float turn = 0f;
        final.Clear();
        bool any = false;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current == null) continue;
            // The base layer plays at full weight whatever its Weight says.
            float lw = li == 0 ? 1f : l.Weight;
            bool root = l.Def.RootMotion;

            bool layerPoses = writePose && lw > 0f;
            if (layerPoses) layerPose.ZeroForAccumulation();
            float total = 0f;
            StateInstance? heaviest = null;
            EvaluateInstance(l.Current, ref total, ref rootVel, ref turn, root, layerPoses);
            heaviest = l.Current;
            if (l.Next != null)
            {
                EvaluateInstance(l.Next, ref total, ref rootVel, ref turn, root, layerPoses);
                if (l.Next.Weight > heaviest.Weight) heaviest = l.Next;
            }
            for (int i = 0; i < l.Fading.Count; i++)
            {
                EvaluateInstance(l.Fading[i], ref total, ref rootVel, ref turn, root, layerPoses);
                if (l.Fading[i].Weight > heaviest.Weight) heaviest = l.Fading[i];
            }
            // Only the heaviest instance fires events, so a crossfade between two walks does not
            // double the footsteps. A layer at zero weight fires none, though its hooks still run.
            if (lw > 0f) QueueEvents(heaviest);

            // Hooks see every state that plays.
            QueueHook(HookKind.Update, l.Current, li);
            if (l.Next != null) QueueHook(HookKind.Update, l.Next, li);

            // total holds just the weights sampled; a layer in which nothing was sampled must not
            // cover those below.
            if (!writePose || lw <= 0f || total <= 1e-6f) continue;
            layerPose.FinishAccumulation(total);
            if (li == 0) { final.CopyFrom(layerPose); any = true; }
            else if (l.Def.Blending == LayerBlending.Additive) { final.Additive(layerPose, lw, l.Def.Mask.Bits); any = true; }
            else { final.Override(layerPose, lw, l.Def.Mask.Bits); any = true; }
        }
        if (writePose && any) Skeleton.Apply(final);
        MoveByRootMotion(rootVel, turn, dt, frameTime);
    }

    void EvaluateInstance(StateInstance s, ref float total, ref Vector3 rootVel, ref float turn, bool root, bool pose)
    {
        float w = s.Weight;
        if (w <= 1e-5f || s.State.Motion == null) return;
        float speed = root ? StateSpeed(s.State) : 0f;
        var leaves = s.Leaves;
        for (int i = 0; i < leaves.Count; i++)
        {
            var (clip, cw) = leaves[i];
            float weight = w * cw;
            if (weight <= 1e-5f) continue;
            // Root motion is summed without dividing by total, so a fade into a state without
            // motion slows the character: a velocity of 2 at weight 0.5 and speed 1 adds 1.
            if (root)
            {
                rootVel += clip.RootVelocity * (weight * speed);
                turn += clip.TurnRate * weight * speed;
            }
            if (!pose) continue;
            clip.Sample(s.Time, sample);
            layerPose.Accumulate(sample, weight);
            total += weight;
        }
    }

    void QueueEvents(StateInstance s)
    {
        // Equal times mean a paused state or one not yet advanced; neither has passed an event.
        if (s.State.Motion == null || s.Time == s.PrevTime) return;
        var leaves = s.Leaves;
        AnimationClip? best = null;
        float bw = -1f;
        // In a blend the clip of greatest weight speaks for the state, the first one on a tie.
        for (int i = 0; i < leaves.Count; i++)
            if (leaves[i].Weight > bw) { bw = leaves[i].Weight; best = leaves[i].Clip; }
        if (best == null) return;
        var events = best.EventList;
        if (events.Count == 0) return;
        float prev = s.PrevTime, now = s.Time;
        if (now < prev) return;
        for (int ei = 0; ei < events.Count; ei++)
        {
            var e = events[ei];
            if (best.Loop)
            {
                // k starts at the first loop whose event is not before prev. Event 0.5 in a step
                // from 0.4 to 2.6 fires at 0.5, 1.5 and 2.5; one exactly at prev fired in the step
                // before and is skipped.
                float k = MathF.Ceiling(prev - e.Time);
                if (k < 0f) k = 0f;
                for (; k + e.Time <= now; k++)
                    if (k + e.Time > prev) eventQueue.Add(e);
            }
            else if (prev < e.Time && now >= e.Time) eventQueue.Add(e);
        }
    }

    void MoveByRootMotion(Vector3 localVelocity, float turnRate, float dt, float frameTime)
    {
        if (dt <= 0f)
        {
            // A paused step must clear the results, or readers would see the last movement again.
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
            AngularSpeed = 0f;
            return;
        }
        float speed = MathF.Max(0f, Speed);
        var facing = Transform.Rotation;
        float yaw = turnRate * dt;
        // Moving along the facing halfway through the turn approximates the arc: a step that turns
        // by 90 degrees moves at 45.
        var half = MathUtil.Euler(0f, yaw * 0.5f, 0f);
        DeltaPosition = Vector3.Transform(localVelocity * dt, half * facing);
        DeltaRotation = MathUtil.Euler(0f, yaw, 0f);
        // dt already contains Speed, so dividing by the unscaled frame time gives the speed seen
        // in the game: 3 at Speed 2 over 0.1 seconds moves 0.6 and yields 6.
        Velocity = frameTime > 0f ? DeltaPosition / frameTime : Vector3.Zero;
        AngularSpeed = turnRate * speed;
        // The deltas above are published even when the animator does not move anything itself.
        if (!ApplyRootMotion) return;
        var target = RootMotionTarget ?? Transform;
        if (target.SceneObject.IsDestroyed) return;
        if (DeltaPosition != Vector3.Zero) target.Position += DeltaPosition;
        // Multiplying from the left turns the target about the world's Y axis, whatever its own
        // tilt.
        if (yaw != 0f) target.Rotation = Quaternion.Normalize(DeltaRotation * target.Rotation);
    }

    void FlushHooks()
    {
        if (hookQueue.Count == 0) return;
        // Count is read again on each pass, so calls queued by a hook that starts a transition are
        // delivered in this same flush.
        for (int i = 0; i < hookQueue.Count; i++)
        {
            var h = hookQueue[i];
            var hooks = h.State.Hooks;
            for (int k = 0; k < hooks.Count; k++)
            {
                var hook = hooks[k];
                try
                {
                    switch (h.Kind)
                    {
                        case HookKind.Enter: hook.OnStateEnter(this, h.Info, h.Layer); break;
                        case HookKind.Update: hook.OnStateUpdate(this, h.Info, h.Layer); break;
                        default: hook.OnStateExit(this, h.Info, h.Layer); break;
                    }
                }
                catch (Exception e) { ReportFault(hook.GetType().Name + "." + h.Kind, e); }
            }
        }
        hookQueue.Clear();
    }

    void FlushEvents()
    {
        if (eventQueue.Count == 0) return;
        var obj = SceneObject;
        for (int i = 0; i < eventQueue.Count; i++)
        {
            var e = eventQueue[i];
            // A receiver may destroy the object; the events left over are then dropped by the
            // Clear below.
            if (obj.IsDestroyed) break;
            obj.SendMessage(e.Function, e.Argument);
        }
        eventQueue.Clear();
    }
}
