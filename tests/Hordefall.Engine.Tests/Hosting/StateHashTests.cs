/*
 * Checks which scene state goes into StateHash and how finely it is measured. Objects with a
 * NetView count and others do not, and values are reduced to steps before hashing. The test takes
 * a starting hash, makes changes that are too small or out of scope and must leave it alone, then
 * makes larger ones that must each alter it.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;

namespace Hordefall.Engine.Tests.Hosting;

public class StateHashTests
{
    sealed class Health : Component, IStateHashContributor
    {
        public float Value = 100;
        /// <summary>
        /// The second argument is the step: 100.04 falls on the same step as 100 and hashes alike,
        /// while 99 does not.
        /// </summary>
        public void AddToStateHash(ref StateHasher hash) => hash.Add(Value, 0.1f);
    }

    [Fact]
    public void The_hash_follows_quantised_state_of_networked_objects_only()
    {
        using var f = new SessionFolder();
        var a = new SceneObject("A");
        a.AddComponent<NetView>(v => v.SceneViewId = 41);
        var health = a.AddComponent<Health>();
        var b = new SceneObject("B");
        b.AddComponent<NetView>(v => v.SceneViewId = 42);
        var plain = new SceneObject("Scenery");

        ulong start = StateHash.Compute();
        Assert.Equal(start, StateHash.Compute());

        plain.Transform.Position = new Vector3(5, 0, 0);               // not networked
        a.Transform.Position = new Vector3(0.004f, 0, 0);               // under a centimetre
        a.Transform.Rotation = MathUtil.Euler(0, 0.04f, 0);            // under a tenth of a degree
        health.Value = 100.04f;                                         // under the contributor's step
        Assert.Equal(start, StateHash.Compute());

        var changes = new Action[]
        {
            () => a.Transform.Position = new Vector3(0.02f, 0, 0),
            () => b.Transform.Rotation = MathUtil.Euler(0, 0.2f, 0),
            () => health.Value = 99f,
            () => b.SetActive(false),
        };
        // The changes pile up on one another, and Add returns false for a hash already in the set,
        // so each result must differ from the start and from the results before it.
        var seen = new HashSet<ulong> { start };
        foreach (var change in changes)
        {
            change();
            Assert.True(seen.Add(StateHash.Compute()), "each change gives a new hash");
        }
        // A 64-bit hash prints as 16 lowercase hex digits, leading zeros included.
        Assert.Matches("^[0-9a-f]{16}$", StateHash.Format(start));
    }
}
