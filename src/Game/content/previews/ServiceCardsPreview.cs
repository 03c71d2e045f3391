using Engine;

namespace AfterlifeRun.Content;

/// <summary>Development scenes that show the desktop's ad card, banner and rating dialog over the dev track.</summary>
public static class ServiceCardsPreview
{
    [ContentRegistrar(Order = 20)]
    static void Register(Runtime rt)
    {
        // The dev track behind, so the cards are seen over a game.
        rt.Scenes.Register("Preview Ad Card", s => { DevScene.Build(s); new GameObject("Preview").AddComponent<ShowCard>(); });
        rt.Scenes.Register("Preview Rating", s => { DevScene.Build(s); ReviewService.LaunchReviewFlow(); });
    }

    sealed class ShowCard : Behaviour
    {
        protected override void Start()
        {
            var net = LocalAdNetwork.Instance;
            net.ShowCard(new RewardedAd(net.settings.rewardVideoId), true);
            var banner = new BannerView(net.settings.bannerId);
            banner.Show();
        }
    }
}
