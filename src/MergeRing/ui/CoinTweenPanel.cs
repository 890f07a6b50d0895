/// <summary>How the enclosing canvas is drawn; it sets the scale of the control-point offsets.</summary>
public enum CoinCanvasMode
{
    /// <summary>Over the screen, in pixels: offsets count in hundreds of pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>In front of a camera, in world units: offsets count in units.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// Flies bursts of coins along curved paths to a target (the balance badge's coin icon) and
/// reports each coin's share as it arrives, so that a balance can count up coin by coin. Coins are
/// pooled: idle (hidden) coins are taken first and only missing ones are made, so a burst after the
/// first allocates nothing. Bursts may overlap; each coin carries its own burst's shares.
/// </summary>
public sealed class CoinTweenPanel : Component
{
    public const int BURST_COINS = 20;

    /// <summary>Template of one coin (carries a <see cref="CoinTween"/>); scene content.</summary>
    public Prefab? coinTweenTemplate;
    public Transform? tweenParentTrans;
    public readonly List<CoinTween> coinTweens = new();
    public CoinCanvasMode canvasRenderMode = CoinCanvasMode.ScreenSpaceOverlay;
    public Transform? midTrans;

    /// <summary>Called with each arriving coin's share.</summary>
    public Action<int>? onReceivedCoin;

    private readonly List<Flight> _flights = new();
    private readonly List<CoinTween> _taken = new(BURST_COINS);

    /// <summary>One coin's part in its burst: what it carries and, for the last coin, the burst's end.</summary>
    private sealed class Flight
    {
        public int share, final;
        public Action? finish;
        public Action arrived = null!;
    }

    protected override void Awake()
    {
        tweenParentTrans ??= Transform.Find("Coins");
        midTrans ??= Transform.Find("Mid");
        var found = new List<CoinTween>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var coin in found) Adopt(coin);
    }

    /// <summary>Flies <see cref="BURST_COINS"/> coins carrying <paramref name="coinAmount"/> in all; coin 0 arrives last with the remainder, then <paramref name="onComplete"/> runs.</summary>
    public void ShowCoins(Vector3 startPos, Transform? targetTrans, int coinAmount, int type, Action? onComplete)
    {
        var coins = GetTweenList(BURST_COINS);
        int n = coins.Count;
        if (n == 0)
        {
            // No coin can be made: the amount still arrives, all at once.
            IncreaseCoin(coinAmount);
            onComplete?.Invoke();
            return;
        }
        int share = coinAmount / n;
        int final = share + coinAmount % n;
        for (int i = 0; i < n; i++)
        {
            var coin = coins[i];
            var flight = FlightOf(coin);
            flight.share = share;
            flight.final = final;
            flight.finish = onComplete;
            coin.Move(i, startPos, GetMidPos(type), targetTrans, -1, flight.arrived);
        }
    }

    /// <summary>Flies one coin carrying <paramref name="coinAmount"/> at speed <paramref name="acce"/>.</summary>
    public void ShowSingleCoin(Vector3 startPos, Transform? targetTrans, int coinAmount, int type, int acce, Action? onComplete)
    {
        var coins = GetTweenList(1);
        if (coins.Count == 0)
        {
            IncreaseCoin(coinAmount);
            onComplete?.Invoke();
            return;
        }
        var coin = coins[0];
        var flight = FlightOf(coin);
        flight.share = coinAmount;
        flight.final = coinAmount;
        flight.finish = onComplete;
        coin.Move(0, startPos, GetMidPos(type), targetTrans, acce, flight.arrived);
    }

    /// <summary>
    /// <paramref name="count"/> idle coins: hidden ones from the pool first, new ones made for the
    /// rest. The list is reused by the next call.
    /// </summary>
    public List<CoinTween> GetTweenList(int count)
    {
        _taken.Clear();
        for (int i = 0; i < coinTweens.Count && _taken.Count < count; i++)
        {
            var coin = coinTweens[i];
            if (!coin.GameObject.ActiveInHierarchy && !coin.GameObject.IsDestroying) _taken.Add(coin);
        }
        while (_taken.Count < count)
        {
            var coin = MakeCoin();
            if (coin == null) break;
            _taken.Add(coin);
        }
        return _taken;
    }

    /// <summary>The curve's control point: the "Mid" object's position, moved at random for types 1 to 5.</summary>
    public Vector3 GetMidPos(int typeIndex)
    {
        var basePos = midTrans?.Position ?? Transform.Position;
        var rnd = Runtime.Random;
        var offset = typeIndex switch
        {
            // Integer draws include the lower bound and exclude the upper one.
            1 => new Vector2(rnd.Range(-1.5f, 1.5f), rnd.Range(-2, 0)),
            2 => new Vector2(rnd.Range(-2, 4), rnd.Range(-3, 0)),
            3 => new Vector2(rnd.Range(-5, 7), rnd.Range(-3, 3)),
            4 => new Vector2(rnd.Range(-5, 7), rnd.Range(-3, 0)),
            5 => new Vector2(rnd.Range(-5, 8), rnd.Range(-8, 0)),
            _ => Vector2.Zero,
        };
        float scale = canvasRenderMode == CoinCanvasMode.ScreenSpaceCamera ? 1 : 100;
        return basePos + new Vector3(offset * scale, 0);
    }

    /// <summary>A coin's arrival: every coin but the first adds its share; coin 0, the last to land, adds the rest and ends the burst.</summary>
    public void TweenCompleteAction(int index, int finalcoin, int timecoin, Action? returnAction)
    {
        if (index != 0)
        {
            IncreaseCoin(timecoin);
            return;
        }
        IncreaseCoin(finalcoin);
        returnAction?.Invoke();
    }

    public void IncreaseCoin(int coin) => onReceivedCoin?.Invoke(coin);

    private CoinTween? MakeCoin()
    {
        if (coinTweenTemplate == null)
        {
            Runtime.Log.Error("CoinTweenPanel: no coin template is set; the burst flies fewer coins.");
            return null;
        }
        var go = coinTweenTemplate.Instantiate(Runtime, tweenParentTrans ?? Transform);
        var coin = go.GetComponent<CoinTween>() ?? go.AddComponent<CoinTween>();
        go.SetActive(false);
        Adopt(coin);
        return coin;
    }

    private void Adopt(CoinTween coin)
    {
        var flight = new Flight();
        flight.arrived = () => TweenCompleteAction(coin.index, flight.final, flight.share, flight.finish);
        coinTweens.Add(coin);
        _flights.Add(flight);
    }

    private Flight FlightOf(CoinTween coin) => _flights[coinTweens.IndexOf(coin)];
}
