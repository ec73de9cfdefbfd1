using Hordefall.Engine.Hosting;
using Hordefall.Game.Diagnostics;

namespace Hordefall.Game.Combat;

public partial class WeaponManager : IPlayerReportSource, IStateHashContributor
{
    /// <summary>
    /// The slots' rows and the slot in hand, which every client agrees on. Not the ammunition: only the
    /// owner's copy spends rounds, the other clients' copies keep full clips.
    /// </summary>
    public void AddToStateHash(ref StateHasher hash)
    {
        hash.Field("inHand"); hash.Add(weaponNumber);
        hash.Field("pistol"); hash.Add(pistol_ID);
        hash.Field("rifle1"); hash.Add(rifle1_ID);
        hash.Field("rifle2"); hash.Add(rifle2_ID);
    }

    /// <summary>The weapon in hand and, per slot, the weapon's name, rounds in its clip and spare clips.</summary>
    public void FillPlayerReport(PlayerReport report)
    {
        report.WeaponInHand = WeaponInHandName;
        report.Slots = new List<WeaponSlotReport>(SlotCount);
        int shots = 0, reloads = 0;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            var s = GetSlot(slot);
            shots += s.Shots;
            reloads += s.Reloads;
            report.Slots.Add(s.Row < 0
                ? new WeaponSlotReport { Slot = slot }
                : new WeaponSlotReport { Slot = slot, Name = s.Name, Clip = s.Clip < 0 ? null : s.Clip, Spare = s.Spare < 0 ? null : s.Spare });
        }
        report.Extra["weaponSlot"] = weaponNumber;
        report.Extra["shots"] = shots;
        report.Extra["reloads"] = reloads;
        // Player characters this character's shots hit, as traced on this client.
        int playerHits = 0, zombieHits = 0;
        foreach (var w in weapons)
        {
            if (w?.GetComponent<ImpactHandler>() is not { } ih) continue;
            playerHits += ih.playerHits;
            zombieHits += ih.zombieHits;
        }
        report.Extra["playerHits"] = playerHits;
        // Zombie body parts this character's shots hit, as traced on this client.
        report.Extra["zombieHits"] = zombieHits;
    }
}
