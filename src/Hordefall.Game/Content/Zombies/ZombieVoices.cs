namespace Hordefall.Game.Content.Zombies;

/// <summary>The zombie sound lists per kind (names of clips in the sound bank; every list has a clip).</summary>
public static class ZombieVoices
{
    public sealed record Voice(string[] Idle, string[] Pursuit, string[] Rage, string[] Attack, string[] Hurt, string[] OnFire);

    /// <summary>Wet hits; entries 4 and 5 are the loud bursts of a head popping in the fire.</summary>
    public static readonly string[] FleshImpact = ["impact_flesh", "impact_flesh_2", "impact_flesh_3", "impact_flesh_4", "impact_flesh_5", "impact_flesh_6"];

    static readonly Voice Man = new(["zombie_idle_1", "zombie_idle_3"], ["zombie_pursuit_1", "zombie_pursuit_2"], ["zombie_rage_1", "zombie_rage_2"],
        ["zombie_attack", "zombie_attack_2"], ["zombie_hurt", "zombie_hurt_2"], ["zombie_fire"]);
    static readonly Voice Fat = new(["zombie_idle_2", "zombie_idle_1"], ["zombie_pursuit_2"], ["zombie_rage_2"],
        ["zombie_attack_2"], ["zombie_hurt_2"], ["zombie_fire"]);
    static readonly Voice Soldier = new(["zombie_idle_1", "zombie_idle_2"], ["zombie_pursuit_1"], ["zombie_rage_1"],
        ["zombie_attack"], ["zombie_hurt"], ["zombie_fire"]);
    static readonly Voice Woman = new(["zombie_idle_3"], ["zombie_pursuit_1"], ["zombie_rage_1", "zombie_rage_2"],
        ["zombie_attack", "zombie_attack_2"], ["zombie_hurt"], ["zombie_fire"]);

    public static Voice Of(string template) => template switch
    {
        ZombieTemplates.ZFat => Fat,
        ZombieTemplates.ZSoldier => Soldier,
        ZombieTemplates.ZWoman => Woman,
        _ => Man,
    };

    /// <summary>The clips live in the game's sound library; nothing of its own to register yet.</summary>
    public static void Register() { }
}
