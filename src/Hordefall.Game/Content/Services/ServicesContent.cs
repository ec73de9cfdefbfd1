using Corvel;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Content.Services;

/// <summary>
/// The services object: the dispatcher and the service managers on one object that is kept across
/// scene loads. It is made in the first scene that loads (the logo normally, any scene that a start
/// option names otherwise); later scenes find it and make no other.
/// </summary>
public static class ServicesContent
{
    public const string ObjectName = "Services";

    public static void Register()
    {
        RateDialog.Register();
        Diagnostics.ServicesReport.Install();
        Scenes.Loaded -= Ensure;
        Scenes.Loaded += Ensure;
    }

    static void Ensure(Scene scene)
    {
        if (Dispatcher.Instance == null) Create();
        // Every screen the player enters is a usage event of the local log.
        AnalyticsManager.TrackScreen(scene.Name);
    }

    /// <summary>Builds the services object in the active scene.</summary>
    public static SceneObject Create()
    {
        var o = new SceneObject(ObjectName) { SurvivesSceneLoad = true };
        o.AddComponent<Dispatcher>();
        o.AddComponent<AdvertisementManager>(m =>
        {
            m.level = 3;
            m.mediationType = MediationType.FirstServed;
            m.videoRewardAmount = 50;
        });
        o.AddComponent<TessarManager>(t => { t.order = 0; t.mediation = new HouseAds(); });
        // The analytics controllers register with the manager as they wake: the manager wakes first.
        o.AddComponent<AnalyticsManager>(m => m.levelsToTrack = new List<int>());
        o.AddComponent<LocalAnalyticsController>();
        o.AddComponent<TelemetryAnalyticsController>();
        o.AddComponent<RateManager>(r => r.rateDialog = RateDialog.Create);
        o.AddComponent<NotificationsManager>(n => n.service = new DesktopLocalNotifications());
        return o;
    }
}
