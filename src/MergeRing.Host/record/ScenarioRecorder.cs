using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MergeRing
{
    /// <summary>
    /// Writes what the player does as a scenario the scenario runner replays: the seed and the
    /// starting values, then each shot as its aim, each click on the game's UI as its path, each
    /// booster as its slots, and the time between them as waits. It listens where the game itself
    /// takes the input: the launcher's shot, the event system's click and the booster's application.
    /// <para>
    /// The whole document is written again after each action and when the action has settled (as
    /// the runner ends a step: a shot once a ball waits again, a booster once its lock is released),
    /// first to a temporary file that then replaces the old one, so a crash or a closed window
    /// loses at most the action under way. The settled document also carries <c>end</c>: the ring,
    /// score and level then, which a replay of its first <c>actions</c> steps reaches again.
    /// </para>
    /// </summary>
    public sealed class ScenarioRecorder : Component
    {
        // The runner plays one step at this frame rate: a press lands this many frames after its step starts.
        private const double FRAME = 1.0 / 60;
        private const int SHOT_FRAMES = 2 + LauncherDrag.MOVES;
        private const int CLICK_FRAMES = 2;
        private const int CLICK_TAIL = 1;

        // An aim this close to a sector's edge is moved inside it, so the way back through the screen cannot cross it.
        private const float EDGE_MARGIN = 0.05f;

        // Chain: a click came while a shot's chain still ran, so the shot was made one that does not settle and
        // every step since is timed from the one before it; the chain's end only brings the document's end.
        private enum Settle { None, Shot, Booster, Chain }

        private readonly List<string> _actions = new();
        private string _path = "";
        private string _adverts = "watch";
        private int _seed, _score, _level;
        private BoosterCounts _boosters;
        private bool? _cashOpen;
        private double _lastEnd = -1, _playFrom = -1;
        private int _shotIndex = -1;
        private double _shotAt;
        private Settle _settle;
        private (string Path, double At)? _armClick;
        private string? _end;
        private bool _writeFailed;
        private LevelManager? _level_;
        private EventSystem? _events;

        /// <summary>Where the scenario is written.</summary>
        public string path => _path;

        /// <summary>Actions recorded so far.</summary>
        public int count => _actions.Count;

        /// <summary>
        /// Starts recording the play of the loaded main scene into <paramref name="file"/>; <paramref name="adverts"/>
        /// is how the run's full-screen adverts are answered ("watch", "skip" or "fail"; a person's answers replay as "watch").
        /// </summary>
        public static ScenarioRecorder Attach(Runtime runtime, string file, string? adverts)
        {
            var go = new GameObject(runtime, "ScenarioRecorder");
            var recorder = go.AddComponent<ScenarioRecorder>();
            recorder._path = Path.GetFullPath(file);
            recorder._adverts = adverts is "skip" or "fail" ? adverts : "watch";
            recorder._seed = runtime.Random.Seed;
            recorder._score = Data.Score;
            recorder._level = Data.Level;
            recorder._boosters = BoosterCounts.stored;
            recorder.Write();
            return recorder;
        }

        protected override void Start()
        {
            _level_ = LevelManager.Instance;
            _level_.shotReleased += OnShot;
            _level_.boosterApplied += OnBooster;
            _events = Runtime.Ui.Events;
            _events.Clicked += OnClick;
        }

        protected override void OnDestroy()
        {
            if (_level_ != null)
            {
                _level_.shotReleased -= OnShot;
                _level_.boosterApplied -= OnBooster;
            }
            if (_events != null) _events.Clicked -= OnClick;
        }

        protected override void LateUpdate()
        {
            var level = _level_;
            if (level == null) return;
            double now = Runtime.Time.RealTime;
            // Play starts, for the runner, once a ball waits and the banner has come, two frames later,
            // and not before the cash-out centre has decided.
            if (_playFrom < 0 && level.currentSphItem != null && AdvertScreen.BannerPixels > 0) _playFrom = now + 2 * FRAME;
            if (_lastEnd < 0 && _playFrom >= 0 && FxNS.FxSdk.fxStatus != FxNS.FxStatus.INITING) _lastEnd = Math.Max(_playFrom, now);
            switch (_settle)
            {
                case Settle.Shot when level.currentSphItem != null || GameState.IsStateOver:
                case Settle.Booster when !MainPanel.Instance.isInFuncAnim && MainPanel.Instance.getCurrentFunc == FuncType.None:
                    _settle = Settle.None;
                    _lastEnd = now;
                    Settled();
                    break;
                case Settle.Chain when level.currentSphItem != null || GameState.IsStateOver:
                    _settle = Settle.None;
                    Settled();
                    break;
            }
        }

        private void OnShot(float angle, int balls)
        {
            FlushArm();
            double now = Runtime.Time.RealTime;
            _shotAt = now;
            Add($"{{\"shoot\": {Number(InsideSector(angle, balls))}}}", now - SHOT_FRAMES * FRAME);
            _shotIndex = _actions.Count - 1;
            _settle = Settle.Shot;
        }

        private void OnBooster(FuncType kind, int slot, int other)
        {
            double at = _armClick?.At ?? Runtime.Time.RealTime;
            _armClick = null;
            string step = kind switch
            {
                FuncType.Hammer => $"{{\"hammer\": {slot}}}",
                FuncType.Exchange => $"{{\"exchange\": [{slot}, {other}]}}",
                _ => $"{{\"rocket\": {slot}}}",
            };
            Add(step, at - CLICK_FRAMES * FRAME);
            _settle = Settle.Booster;
        }

        private void OnClick(GameObject target)
        {
            FlushArm();
            if (PathOf(target.Transform) is not { } path)
            {
                Runtime.Log.Warning($"record: the click on \"{target.Name}\" is outside the game's screens and pop-ups, so it is not recorded");
                return;
            }
            double now = Runtime.Time.RealTime;
            // Arming a booster is kept back: the tap that applies it makes one booster step of both.
            if (path is "MainPanel/HammerBtn" or "MainPanel/ExchangeBtn" or "MainPanel/MissileBtn" && MainPanel.Instance.getCurrentFunc == FuncType.None)
            {
                _armClick = (path, now);
                return;
            }
            AddPress(path, now);
        }

        /// <summary>An arming click that no booster followed (the player disarmed, or did something else) is a press of its own.</summary>
        private void FlushArm()
        {
            if (_armClick is not { } arm) return;
            _armClick = null;
            AddPress(arm.Path, arm.At);
        }

        private void AddPress(string path, double at)
        {
            if (_settle == Settle.Shot)
            {
                // The chain still runs: the replay must press now too, not after the chain, so the shot ends at its release.
                _actions[_shotIndex] = _actions[_shotIndex].TrimEnd('}') + ", \"settle\": false}";
                _lastEnd = _shotAt;
                _settle = Settle.Chain;
            }
            Add($"{{\"press\": {JsonSerializer.Serialize(path)}}}", at - CLICK_FRAMES * FRAME);
            _lastEnd = at + CLICK_TAIL * FRAME;
            if (_settle != Settle.Chain) Settled();
        }

        /// <summary>Adds a step that the runner starts at <paramref name="startsAt"/>, after a wait from the last step's end.</summary>
        private void Add(string step, double startsAt)
        {
            if (_settle is Settle.Shot or Settle.Booster)
            {
                // The last step had not settled when this one came (a chain still ran): it starts as soon as that one ends.
                _settle = Settle.None;
            }
            else if (_lastEnd >= 0)
            {
                // Whole frames, written a hair short so the runner counts exactly that many.
                int frames = (int)Math.Round((startsAt - _lastEnd) / FRAME);
                if (frames > 0)
                    _actions.Add("{\"wait\": " + (Math.Floor(frames * FRAME * 1e4) / 1e4).ToString("0.####", CultureInfo.InvariantCulture) + "}");
            }
            _cashOpen ??= FxNS.FxSdk.fxStatus == FxNS.FxStatus.FX_OPEN;
            _actions.Add(step);
            Write();
        }

        /// <summary>The step just recorded has settled: the document gains the state it left.</summary>
        private void Settled()
        {
            var level = LevelManager.Instance;
            var ring = new List<string>();
            var t = level.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GetComponent<SphereItem>() is { } sph) ring.Add(Describe(sph));
            _end = $"{{\"actions\": {_actions.Count}, \"ring\": [{string.Join(", ", ring)}], \"score\": {Data.Score}, \"level\": {Data.Level}}}";
            Write();
        }

        private static string Describe(SphereItem sph) => sph.currentSphType switch
        {
            Data.SphType.Bomb => "\"bomb\"",
            Data.SphType.Heart => "\"heart\"",
            Data.SphType.PPSph => "\"pp\"",
            _ => sph.number.ToString(CultureInfo.InvariantCulture),
        };

        /// <summary>The aim rounded to a hundredth of a degree, kept clear of its sector's edges.</summary>
        private static float InsideSector(float angle, int balls)
        {
            if (balls <= 0) return MathF.Round(angle, 2);
            float width = 360f / balls;
            int sector = Math.Min((int)(angle / width), balls - 1);
            float low = sector * width + EDGE_MARGIN, high = (sector + 1) * width - EDGE_MARGIN;
            return MathF.Round(Math.Clamp(angle, low, high), 2);
        }

        private static string Number(float x) => x.ToString("0.##", CultureInfo.InvariantCulture);

        /// <summary>The path a press step names: below the screen controller, or below the pop-up root; null elsewhere or when the path would find another object.</summary>
        private string? PathOf(Transform target)
        {
            Transform?[] roots = [UIController.Instance.Transform, Runtime.Find(PopupParts.ROOT)?.Transform];
            foreach (var root in roots)
            {
                if (root == null) continue;
                var names = new List<string>();
                var t = target;
                while (t != null && t != root)
                {
                    names.Add(t.Name);
                    t = t.Parent;
                }
                if (t != root) continue;
                names.Reverse();
                string path = string.Join("/", names);
                return root.Find(path) == target ? path : null;
            }
            return null;
        }

        /// <summary>Writes the whole document to a temporary file beside the scenario, then puts it in the scenario's place.</summary>
        private void Write()
        {
            var text = new StringBuilder();
            text.Append("{\n  \"seed\": ").Append(_seed.ToString(CultureInfo.InvariantCulture));
            text.Append(",\n  \"score\": ").Append(_score.ToString(CultureInfo.InvariantCulture));
            text.Append(",\n  \"level\": ").Append(_level.ToString(CultureInfo.InvariantCulture));
            text.Append(",\n  \"boosters\": {\"hammer\": ").Append(_boosters.Hammer).Append(", \"exchange\": ").Append(_boosters.Exchange)
                .Append(", \"rocket\": ").Append(_boosters.Rocket).Append('}');
            if (_cashOpen == true) text.Append(",\n  \"cashOpen\": true,\n  \"adverts\": \"").Append(_adverts).Append('"');
            text.Append(",\n  \"actions\": [");
            for (int i = 0; i < _actions.Count; i++) text.Append(i == 0 ? "\n    " : ",\n    ").Append(_actions[i]);
            text.Append(_actions.Count > 0 ? "\n  ]" : "]");
            if (_end != null) text.Append(",\n  \"end\": ").Append(_end);
            text.Append("\n}\n");
            try
            {
                string temporary = _path + ".tmp";
                File.WriteAllText(temporary, text.ToString());
                File.Move(temporary, _path, overwrite: true);
                _writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once: play goes on, and the next write that succeeds holds every step again.
                if (!_writeFailed) Runtime.Log.Warning($"record: {_path} cannot be written: {e.Message}");
                _writeFailed = true;
            }
        }
    }
}
