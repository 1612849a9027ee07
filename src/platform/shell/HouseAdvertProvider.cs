namespace Darkroom.Platform;

/// <summary>
/// The game's own advert service: it advertises the game's other levels and enemy modes with
/// cards painted by our code. Every load runs on a worker thread (it reads the deck, waits like a
/// real network would and paints the card) and its result is posted back onto the frame loop,
/// so a load never holds up a frame. Banners stand at the top of the screen; an interstitial
/// covers it until the player closes it (its button, or its key). The adverts are drawn by a
/// canvas of their own laid over whatever scene is open, so a shown advert stays up across a
/// scene change.
/// </summary>
public sealed partial class HouseAdvertProvider : IAdvertProvider
{
    /// <summary>The virtual button that closes a shown interstitial.</summary>
    public const string CloseButton = Bindings.CloseAdvert;

    private readonly FrameMailbox _mailbox;
    private readonly SceneManager _scenes;
    private readonly string _contentRoot;
    private readonly Func<TimeSpan> _bannerDelay, _interstitialDelay;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _deckGate = new();
    private IReadOnlyList<HouseAdvertCard>? _deck;
    private int _nextCard;

    private readonly List<HouseBanner> _banners = new();
    private readonly List<HouseInterstitial> _interstitials = new();

    private readonly AssetStore _assets;

    /// <param name="delays">How long a banner and an interstitial take to arrive; null: a realistic 0.8–1.6 s and 1.5–3 s.</param>
    public HouseAdvertProvider(FrameMailbox mailbox, SceneManager scenes, string contentRoot, (Func<TimeSpan> Banner, Func<TimeSpan> Interstitial)? delays = null)
    {
        _mailbox = mailbox;
        _scenes = scenes;
        _assets = scenes.Engine.Assets;
        _contentRoot = contentRoot;
        var random = new Random();
        TimeSpan Between(double a, double b) { lock (random) return TimeSpan.FromSeconds(a + random.NextDouble() * (b - a)); }
        _bannerDelay = delays?.Banner ?? (() => Between(0.8, 1.6));
        _interstitialDelay = delays?.Interstitial ?? (() => Between(1.5, 3.0));
        _scenes.SceneOpened += OnSceneOpened;
    }

    /// <summary>Work a load waits for on its worker after its delay (tests hold loads back with it).</summary>
    public Func<CancellationToken, Task>? LoadGate { get; set; }

    public IReadOnlyList<HouseBanner> Banners => _banners;
    public IReadOnlyList<HouseInterstitial> Interstitials => _interstitials;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new HouseBanner(this, adUnitId, size, position);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAdvert CreateInterstitial(string adUnitId)
    {
        var i = new HouseInterstitial(this, adUnitId);
        _interstitials.Add(i);
        return i;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _scenes.SceneOpened -= OnSceneOpened;
    }

    /// <summary>
    /// Loads a card on a worker: the delay, the gate, the deck and the painting happen there; what
    /// arrives is handed to the frame loop.
    /// </summary>
    private void LoadOnWorker(TimeSpan delay, int width, int height, CancellationToken cancel, Action<HouseAdvertCard, Picture> arrived)
    {
        var token = CancellationTokenSource.CreateLinkedTokenSource(cancel, _stop.Token).Token;
        var gate = LoadGate;
        Task.Run(async () =>
        {
            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
                if (gate != null) await gate(token).ConfigureAwait(false);
                var card = NextCard();
                var picture = HouseAdvertCards.Paint(card, width, height, $"advert:{card.Id}:{width}x{height}");
                // The worker puts the card in its own engine's assets, whichever engine another thread runs.
                _assets.Put(picture.AssetName, picture);
                token.ThrowIfCancellationRequested();
                _mailbox.Post(() => { if (!token.IsCancellationRequested) arrived(card, picture); });
            }
            catch (OperationCanceledException) { }
            catch (Exception ex) { _mailbox.Post(() => Log.Warn($"an advert failed to load: {ex.GetType().Name}: {ex.Message}")); }
        }, CancellationToken.None);
    }

    private HouseAdvertCard NextCard()
    {
        lock (_deckGate)
        {
            _deck ??= HouseAdvertCards.Load(_contentRoot);
            var card = _deck[_nextCard % _deck.Count];
            _nextCard++;
            return card;
        }
    }

    /// <summary>The player closed an interstitial: the service finishes it off its own thread and tells the game on the frame loop.</summary>
    private void NotifyClosedLater(HouseInterstitial ad) =>
        ThreadPool.QueueUserWorkItem(_ => _mailbox.Post(ad.RaiseClosed));

    /// <summary>A banner on the house provider.</summary>
    public sealed class HouseBanner : IBannerView
    {
        private readonly HouseAdvertProvider _provider;
        private CancellationTokenSource? _loading;

        internal HouseBanner(HouseAdvertProvider provider, string unitId, AdSize size, AdPosition position)
        {
            _provider = provider;
            UnitId = unitId;
            Size = size;
            Position = position;
        }

        public string UnitId { get; }
        public AdSize Size { get; }
        public AdPosition Position { get; }
        public bool IsLoaded { get; private set; }
        public bool IsHidden { get; private set; }
        public bool IsDestroyed { get; private set; }
        public bool IsOnScreen => IsLoaded && !IsHidden && !IsDestroyed;
        /// <summary>Loads asked for so far.</summary>
        public int LoadCount { get; private set; }
        public HouseAdvertCard? Card { get; private set; }
        public Picture? Picture { get; private set; }

        public void LoadAd(AdRequest request)
        {
            if (IsDestroyed) return;
            LoadCount++;
            _loading?.Cancel();
            _loading = new CancellationTokenSource();
            _provider.LoadOnWorker(_provider._bannerDelay(), Size.Width, Size.Height, _loading.Token, (card, picture) =>
            {
                if (IsDestroyed) return;
                Card = card;
                Picture = picture;
                IsLoaded = true;
                _provider.Refresh();
            });
        }

        public void Hide() { if (IsHidden) return; IsHidden = true; _provider.Refresh(); }
        public void Show() { if (!IsHidden) return; IsHidden = false; _provider.Refresh(); }

        public void Destroy()
        {
            if (IsDestroyed) return;
            IsDestroyed = true;
            _loading?.Cancel();
            _provider._banners.Remove(this);
            _provider.RefreshLater();
        }
    }

    /// <summary>An interstitial on the house provider.</summary>
    public sealed class HouseInterstitial : IInterstitialAdvert
    {
        public const int PictureWidth = 720, PictureHeight = 300;
        private readonly HouseAdvertProvider _provider;
        private CancellationTokenSource? _loading;

        internal HouseInterstitial(HouseAdvertProvider provider, string unitId)
        {
            _provider = provider;
            UnitId = unitId;
        }

        public event EventHandler<EventArgs>? OnAdClosed;
        public string UnitId { get; }
        public bool IsDestroyed { get; private set; }
        public bool IsShowing { get; private set; }
        public bool HasBeenShown { get; private set; }
        public int LoadCount { get; private set; }
        public HouseAdvertCard? Card { get; private set; }
        public Picture? Picture { get; private set; }
        private bool _loaded;

        public bool IsLoaded() => _loaded && !IsDestroyed;

        public void LoadAd(AdRequest request)
        {
            if (IsDestroyed) return;
            LoadCount++;
            _loading?.Cancel();
            _loading = new CancellationTokenSource();
            _provider.LoadOnWorker(_provider._interstitialDelay(), PictureWidth, PictureHeight, _loading.Token, (card, picture) =>
            {
                if (IsDestroyed) return;
                Card = card;
                Picture = picture;
                _loaded = true;
            });
        }

        /// <summary>Covers the screen with the loaded advert; an advert not loaded, or shown already, is not shown.</summary>
        public void Show()
        {
            if (!IsLoaded() || IsShowing || HasBeenShown) return;
            IsShowing = true;
            HasBeenShown = true;
            _provider.Refresh();
        }

        /// <summary>The player closed it.</summary>
        internal void Close()
        {
            if (!IsShowing) return;
            IsShowing = false;
            _provider.Refresh();
            _provider.NotifyClosedLater(this);
        }

        internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

        public void Destroy()
        {
            if (IsDestroyed) return;
            IsDestroyed = true;
            _loading?.Cancel();
            bool wasShowing = IsShowing;
            IsShowing = false;
            _provider._interstitials.Remove(this);
            if (wasShowing) _provider.RefreshLater();
        }
    }
}
