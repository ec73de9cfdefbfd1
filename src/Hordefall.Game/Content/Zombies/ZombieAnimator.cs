using Hordefall.Engine.Animation;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// The zombie animator (one controller for the four kinds): idle, walk, run, attacks, hit reactions,
/// crawling and burning, with three override sets per kind (shambler, limper, lurcher).
/// </summary>
public static class ZombieAnimator
{
    static AnimatorController? shared;
    static readonly Dictionary<AnimatorState, float> speeds = new(ReferenceEqualityComparer.Instance);

    /// <summary>How fast a zombie walks on while it strikes (m/s).</summary>
    public const float AttackStepSpeed = 0.6f;

    /// <summary>The ground speed (m/s at playback speed 1) that a state's clips walk at; 0 for states that stand.</summary>
    public static float SpeedOf(AnimatorState? state) => state != null && speeds.TryGetValue(state, out float v) ? v : 0f;

    /// <summary>
    /// Later reads return the same controller, so the states an animator reports are the same
    /// objects that key the speed table.
    /// </summary>
    public static AnimatorController Shared => shared ??= Build();

    static AnimatorController Build()
    {
        var c = new AnimatorController("zombie")
            .AddFloat("Speed").AddBool("IsAware", true).AddBool("Sprint").AddBool("Attack").AddFloat("AttackType")
            .AddBool("crowing").AddTrigger("hitFlag").AddFloat("hitRandom").AddTrigger("FireAttack").AddFloat("FireVariation");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", ZombieClips.Idle);
        var walk = l.AddState("Walk", ZombieClips.ShambleWalk);
        var run = l.AddState("Run", ZombieClips.Run);
        var attack = l.AddState("Attack", new BlendTree("Attack", BlendTreeType.Simple1D, "AttackType")
            .Add(ZombieClips.AttackRight, 0).Add(ZombieClips.AttackLeft, 1).Add(ZombieClips.AttackBite, 2));
        var hit = l.AddState("HitFrontal", new BlendTree("Hit", BlendTreeType.Simple1D, "hitRandom")
            .Add(ZombieClips.HitStagger, -1).Add(ZombieClips.HitFlinch, 0));
        hit.AddHook(new Hordefall.Game.Zombies.resetState());
        var fall = l.AddState("FallToCrawl", ZombieClips.FallToCrawl);
        var crawlIdle = l.AddState("CrawlIdle", ZombieClips.CrawlIdle);
        var crawl = l.AddState("Crawl", ZombieClips.Crawl);
        var crawlAttack = l.AddState("CrawlAttack", ZombieClips.CrawlAttack);
        var burning = l.AddState("Burning", new BlendTree("Burning", BlendTreeType.Simple1D, "FireVariation")
            .Add(ZombieClips.Burning0, 0).Add(ZombieClips.Burning1, 1));
        burning.AddHook(new Hordefall.Game.Zombies.animatorFireEnd());
        speeds[walk] = ZombieClips.WalkSpeed;
        speeds[run] = ZombieClips.RunSpeed;
        speeds[crawl] = ZombieClips.CrawlSpeed;
        speeds[burning] = 0.5f;
        // A striking zombie keeps stepping in (the agent stops it at its stopping distance): the
        // attack starts at 1.7 m and the arms reach about 1.2 m, so one rooted where it began would
        // swing at the air.
        speeds[attack] = AttackStepSpeed;
        speeds[crawlAttack] = ZombieClips.CrawlSpeed;

        idle.AddTransition(walk, 0.3f).Greater("Speed", 0.1f);
        walk.AddTransition(idle, 0.3f).Less("Speed", 0.1f);
        walk.AddTransition(run, 0.3f).If("Sprint");
        run.AddTransition(walk, 0.3f).IfNot("Sprint");
        run.AddTransition(idle, 0.3f).Less("Speed", 0.1f);
        foreach (var s in new[] { idle, walk, run }) s.AddTransition(attack, 0.2f).If("Attack");
        attack.AddTransition(idle, 0.25f).IfNot("Attack");
        foreach (var s in new[] { idle, walk, run, attack }) s.AddTransition(hit, 0.1f).If("hitFlag").IfNot("crowing");
        hit.AddTransition(idle, 0.2f, true, 0.9f);
        foreach (var s in new[] { idle, walk, run, attack, hit }) s.AddTransition(fall, 0.15f).If("crowing");
        fall.AddTransition(crawlIdle, 0.2f, true, 0.95f);
        crawlIdle.AddTransition(crawl, 0.3f).Greater("Speed", 0.1f);
        crawl.AddTransition(crawlIdle, 0.3f).Less("Speed", 0.1f);
        crawlIdle.AddTransition(crawlAttack, 0.2f).If("Attack");
        crawl.AddTransition(crawlAttack, 0.2f).If("Attack");
        crawlAttack.AddTransition(crawlIdle, 0.25f).IfNot("Attack");
        // Burning is entered from any state and never left.
        foreach (var s in new[] { idle, walk, run, attack, hit, fall, crawlIdle, crawl, crawlAttack }) s.AddTransition(burning, 0.2f).If("FireAttack");
        return c;
    }

    /// <summary>Three override sets: the plain shambler, a limper and a hunched lurcher.</summary>
    public static List<AnimatorOverrideController> Variants()
    {
        var shambler = new AnimatorOverrideController("shambler", Shared);
        var limper = new AnimatorOverrideController("limper", Shared);
        // Overrides are keyed by the name of the base clip. The replacement walks are made with
        // the same WalkSpeed, so the speed stored for the Walk state holds for all three sets.
        limper[ZombieClips.ShambleWalk.Name] = ZombieClips.LimpWalk;
        var lurcher = new AnimatorOverrideController("lurcher", Shared);
        lurcher[ZombieClips.ShambleWalk.Name] = ZombieClips.LurchWalk;
        lurcher[ZombieClips.Idle.Name] = ZombieClips.IdleHunched;
        return [shambler, limper, lurcher];
    }
}
