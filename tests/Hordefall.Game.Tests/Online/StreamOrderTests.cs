/*
 * Writes the state of an owner into a NetStream and reads the same bytes back into a second object
 * in the same process, with no network between them. OnSerialize does both jobs, its flag choosing
 * between writing and reading, so a value added on one side alone or in another order shifts what
 * follows. The tests rely on giving the owner values that tell its fields apart before the stream
 * is written.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Tests.Zombies;

namespace Hordefall.Game.Tests.Online;

/// <summary>A copy reads the owner's stream in the order the owner wrote it: every value arrives in its own place.</summary>
public class StreamOrderTests
{
    [Fact]
    public void A_characters_copy_shows_every_value_its_owner_wrote()
    {
        using var f = new PlayerFixture("map_survive", 0).Spawn();
        var owner = f.Pm;
        var copy = Templates.Create("Mult_MainPlayerLocal_F", owner.animatorObj.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity)!
            .GetComponent<Hordefall.Game.Player.PlayerMovement>()!;
        // Both characters must be ready before the owner's state is changed, so the frames come
        // first; none runs after that, and nothing but the stream can alter the copy.
        f.Frame(2);
        Assert.True(owner.isReady && copy.isReady);

        // Every value different from the others, so a swap shows.
        owner.animatorObj.Position += new Vector3(0.25f, 0f, 0.5f);
        owner.animatorObj.Rotation = MathUtil.Euler(0f, 40f, 0f);
        // The camera gets its own position and a pitch of 8 degrees, which keeps its pose distinct
        // from the body's.
        owner.cameraHolder.SetPositionAndRotation(owner.animatorObj.Position + new Vector3(-0.5f, 1.6f, -2f), MathUtil.Euler(8f, 40f, 0f));
        (owner.inputMagnitude, owner.HorAimAngle, owner.VerAimAngle, owner.horizontal, owner.vertical) = (0.37f, 12.5f, -7.25f, 0.3f, -0.6f);
        (owner.inputPlane, owner.xyQuaternion, owner.moveStartAngle) = (new Vector3(0.6f, 0f, -0.8f), MathUtil.Euler(10f, 20f, 0f), 33f);
        (owner.syncData.sprintDown, owner.syncData.sprintUp) = (true, false);

        var stream = NetStream.ForWriting();
        owner.OnSerialize(stream, true);
        // The stream is turned round for reading as if it came from actor 2.
        copy.OnSerialize(stream.ReadBack(sender: 2), false);

        // The received poses are looked up in syncData and not on the copy's transforms, while the
        // aim and movement values below land directly in the copy's fields.
        Assert.Equal(owner.animatorObj.Position, copy.syncData.pos);
        Assert.Equal(owner.animatorObj.Rotation, copy.syncData.qu);
        Assert.Equal(owner.cameraHolder.Position, copy.syncData.campos);
        Assert.Equal(owner.cameraHolder.Rotation, copy.syncData.camqu);
        Assert.Equal((0.37f, 12.5f, -7.25f, 0.3f, -0.6f), (copy.inputMagnitude, copy.HorAimAngle, copy.VerAimAngle, copy.horizontal, copy.vertical));
        Assert.Equal((new Vector3(0.6f, 0f, -0.8f), MathUtil.Euler(10f, 20f, 0f), 33f), (copy.inputPlane, copy.xyQuaternion, copy.moveStartAngle));
        Assert.Equal((true, false), (copy.syncData.sprintDown, copy.syncData.sprintUp));
    }

    [Fact]
    public void A_zombies_copy_shows_every_value_its_owner_wrote()
    {
        using var s = new ZombieScene();
        var owner = s.Zombie();
        var copy = s.Zombie(at: new Vector3(4f, 0f, 0f));
        // Both zombies live in one scene, so the second is told by hand that it is not the
        // owner's.
        copy.ownerOverride = false;
        var a = owner.animator!;
        a.Transform.Position = new Vector3(1.5f, 0f, -2f);
        a.Transform.Rotation = MathUtil.Euler(0f, 75f, 0f);
        a.Speed = 1.07f;
        a.SetFloat("Speed", 0.6f);
        // The three switches set apart, so a swap of any two shows.
        a.SetBool("IsAware", true);
        a.SetBool("Sprint", false);
        a.SetBool("Attack", true);

        var stream = NetStream.ForWriting();
        owner.OnSerialize(stream, true);
        copy.OnSerialize(stream.ReadBack(sender: 2), false);

        var d = copy.syncData;
        Assert.True(d.received);
        Assert.Equal((a.Transform.Position, 1.07f, 0.6f), (d.pos, d.animatorSpeed, d.speed));
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: near 1 means equal, whatever the sign.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Transform.Rotation, d.qu)) > 0.9999f);
        Assert.Equal((true, false, true), (d.isAware, d.sprint, d.attack));
        var c = copy.animator!;
        // The switches must reach the copy's animator during the read itself, since no frame runs
        // in between.
        Assert.Equal((true, false, true), (c.GetBool("IsAware"), c.GetBool("Sprint"), c.GetBool("Attack")));

        // And the other way round.
        a.SetBool("IsAware", false);
        // Each switch now takes the opposite value, so one that is stuck, or is only ever turned
        // on, fails in this round.
        a.SetBool("Sprint", true);
        a.SetBool("Attack", false);
        // A fresh stream holds the second state alone; the first one has already been read.
        stream = NetStream.ForWriting();
        owner.OnSerialize(stream, true);
        copy.OnSerialize(stream.ReadBack(sender: 2), false);
        Assert.Equal((false, true, false), (copy.syncData.isAware, copy.syncData.sprint, copy.syncData.attack));
    }
}
