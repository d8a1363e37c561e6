/*
 * Drives a timed clicking game as a state machine. OnCreate binds the scene's widgets by path and
 * must run before Begin, which takes the content, loads the save and opens the title. StartRound
 * then builds one action chain that counts down and calls TickRound each frame for as long as
 * _roundActive holds. FinishRound clears that flag, saves the record and awaits the result prompt,
 * whose answer leads to a new round or back to the title. Pausing leaves the chain running but
 * makes its ticks do nothing, and code that resumes after a prompt checks State again before
 * acting.
 */
using HotUpdate.Code.Content;
using HotUpdate.Code.Prompts;
using HotUpdate.Code.Save;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scene;
using Orvel.Engine.Time;
using Orvel.Engine.UI;
using Orvel.Util;

namespace HotUpdate.Code;

/// <summary>
/// The click-the-stars game on the Game scene's root: the title screen, the 3-2-1, the round (spawns, fades,
/// score and timer), pause and the result. The widgets come from the scene; the rules, texts and pictures
/// from the package.
/// </summary>
public sealed class GameController : SceneComponent
{
    /// <summary>Target slots the scene provides ("Field/Target0" ...).</summary>
    public const int TargetSlotCount = 10;

    private const int PopupCount = 4;
    /// <summary>
    /// Longest step, in seconds, that one frame may take off the round: after a two-second hitch
    /// the clock, the targets and the spawn timer move on by only 0.1.
    /// </summary>
    private const float MaxFrameStep = 0.1f;

    /// <summary>
    /// Filled once in OnCreate and reused for every spawn; no target is created during play.
    /// </summary>
    private readonly Target[] _targets = new Target[TargetSlotCount];
    private readonly ScorePopup[] _popups = new ScorePopup[PopupCount];
    /// <summary>
    /// Holds the tuning's targets, plus the extra one once it arrives. Call RecountWeights after
    /// any change, because PickKind rolls against the stored total.
    /// </summary>
    private readonly List<TargetDefinition> _kinds = new();

    private GameContent? _content;
    private GameSaveStore? _store;
    private GameSave _save = GameSave.CreateDefault();
    private IGamePrompt? _prompt;
    private Random _random = Random.Shared;
    private LabelCache? _scoreLabels;
    private LabelCache? _timerLabels;

    /// <summary>
    /// The widget fields are null until OnCreate has looked them up, so nothing may use them
    /// earlier.
    /// </summary>
    private UiText _hudTitle = null!;
    private UiText _score = null!;
    private UiText _goal = null!;
    private UiText _timer = null!;
    private UiSlider _timeBar = null!;
    private UiButton _pause = null!;
    private SceneObject _titlePanel = null!;
    private UiText _titleText = null!;
    private UiText _subtitle = null!;
    private UiText _legend = null!;
    private UiText _best = null!;
    private UiText _event = null!;
    private UiButton _start = null!;
    private UiButton _difficulty = null!;
    private SceneObject _countdownObject = null!;
    private UiText _countdown = null!;
    private UiImage _background = null!;
    private float _fieldWidth;
    private float _fieldHeight;

    private OrvelAction? _round;
    /// <summary>
    /// Condition of the round chain's loop: clearing it ends the ticking, and countdown steps that
    /// still run do nothing.
    /// </summary>
    private bool _roundActive;
    private bool _paused;
    private float _remaining;
    private float _spawnTimer;
    /// <summary>
    /// Whole seconds now on the timer label; -1 matches no real value, so the next UpdateClock
    /// writes the text.
    /// </summary>
    private int _shownSeconds = -1;
    private int _totalWeight;
    private bool _goalReached;
    /// <summary>
    /// This and the next two fields are copied from the chosen difficulty when a round starts and
    /// stay fixed until the next one.
    /// </summary>
    private float _lifetime;
    private float _spawnInterval;
    private int _maxAlive;

    /// <summary>Where the game is.</summary>
    public GameState State { get; private set; }

    /// <summary>Score of the current or last round.</summary>
    public int Score { get; private set; }

    /// <summary>The round's goal score (decrypted from the package).</summary>
    public int Goal => _content?.Tuning.Goal ?? 0;

    /// <summary>Seconds left in the current round.</summary>
    public float RemainingSeconds => _remaining;

    /// <summary>The save record as it stands.</summary>
    public GameSave Save => _save;

    /// <summary>Whether the last finished round reached the goal.</summary>
    public bool LastRoundWon { get; private set; }

    /// <summary>The extra package's content once it has arrived, else null.</summary>
    public ExtraContent? Extra { get; private set; }

    /// <summary>The target slots.</summary>
    public IReadOnlyList<Target> Targets => _targets;

    /// <summary>The kinds of target that can spawn now (the extra package adds one).</summary>
    public IReadOnlyList<TargetDefinition> Kinds => _kinds;

    /// <summary>Raised after every change of <see cref="State"/>.</summary>
    public event Action<GameState>? StateChanged;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _hudTitle = Widget<UiText>("Hud/Title");
        _score = Widget<UiText>("Hud/Score");
        _goal = Widget<UiText>("Hud/Goal");
        _timer = Widget<UiText>("Hud/Timer");
        _timeBar = Widget<UiSlider>("Hud/TimeBar");
        _pause = Widget<UiButton>("Hud/Pause");
        _titlePanel = Object("TitlePanel");
        _titleText = Widget<UiText>("TitlePanel/Panel/Title");
        _subtitle = Widget<UiText>("TitlePanel/Panel/Subtitle");
        _legend = Widget<UiText>("TitlePanel/Panel/Legend");
        _best = Widget<UiText>("TitlePanel/Panel/Best");
        _event = Widget<UiText>("TitlePanel/Panel/Event");
        _start = Widget<UiButton>("TitlePanel/Panel/Start");
        _difficulty = Widget<UiButton>("TitlePanel/Panel/Difficulty");
        _countdownObject = Object("Countdown");
        _countdown = Widget<UiText>("Countdown");
        _background = Widget<UiImage>("Background");
        RectLayout field = Widget<RectLayout>("Field");
        UiCanvas canvas = Owner.GetComponent<UiCanvas>() ?? throw new InvalidOperationException("The Game root needs a canvas.");
        // The field's own size is added to the canvas reference size, so it works as an offset: a
        // reference width of 1000 and a field width of -100 give 900 to spawn in.
        _fieldWidth = canvas.ReferenceWidth + field.Width;
        _fieldHeight = canvas.ReferenceHeight + field.Height;
        for (int i = 0; i < TargetSlotCount; i++)
        {
            _targets[i] = Widget<Target>("Field/Target" + i);
            _targets[i].Clicked = OnTargetClicked;
        }

        for (int i = 0; i < PopupCount; i++)
        {
            _popups[i] = new ScorePopup(Object("Field/Popup" + i));
        }

        _pause.Click.AddListener(OnPauseClicked);
        _start.Click.AddListener(OnStartClicked);
        _difficulty.Click.AddListener(OnDifficultyClicked);
        // Both buttons stay off until there is content to play: ShowTitle enables Start at the end
        // of Begin, and BeginPlay enables Pause.
        _pause.Interactable = false;
        _start.Interactable = false;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // Stops the chain along with the component, so that no later step works on a destroyed
        // scene.
        _roundActive = false;
        _round?.Cancel();
        _round = null;
    }

    /// <summary>Hands the game its content, save store and prompt, and opens the title screen.</summary>
    /// <exception cref="InvalidOperationException">The game has already begun.</exception>
    public void Begin(GameContent content, GameSaveStore store, IGamePrompt prompt, int? randomSeed = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(prompt);
        // State leaves Idle in the ShowTitle call below and never returns to it, so a second Begin
        // fails here before it can add the kinds twice.
        if (State != GameState.Idle)
        {
            throw new InvalidOperationException("The game has already begun.");
        }

        _content = content;
        _store = store;
        _prompt = prompt;
        // A given seed repeats the same sequence of kinds and positions, provided the draws happen
        // in the same order.
        _random = randomSeed is int seed ? new Random(seed) : Random.Shared;
        _save = store.Load();
        GameTexts texts = content.Texts;
        // Scores from 0 to 999 are cached; higher ones still show but are formatted on each call.
        _scoreLabels = new LabelCache(texts, "score", 1000);
        // One entry more than the duration, since both ends are shown: 60 seconds need the 61
        // labels from 0 to 60.
        _timerLabels = new LabelCache(texts, "timer", content.Tuning.DurationSeconds + 1);
        _kinds.AddRange(content.Tuning.Targets);
        RecountWeights();

        _background.TexturePath = content.BackgroundTexture;
        _hudTitle.Text = texts.Get("title");
        _titleText.Text = texts.Get("title");
        _subtitle.Text = texts.Format("subtitle", content.Tuning.DurationSeconds);
        _legend.Text = texts.Get("legend");
        _event.Text = string.Empty;
        SetLabel(_pause, texts.Get("pause"));
        SetLabel(_start, texts.Get("start"));
        _goal.Text = texts.Format("goal", Goal);
        // Comes last because it reads the content, the save and both label caches set above.
        ShowTitle();
    }

    /// <summary>Adds the extra package's target kind and event line (once).</summary>
    public void ApplyExtra(ExtraContent extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        // A second delivery, or one that comes before Begin, is ignored.
        if (Extra is not null || _content is null)
        {
            return;
        }

        Extra = extra;
        _kinds.Add(extra.Target!);
        // With the old total, no roll could reach the kind just appended, and it would never
        // spawn.
        RecountWeights();
        _event.Text = extra.Description;
        EngineLog.Info("[HotUpdate] Extra content applied: " + extra.Target!.Kind);
    }

    /// <summary>
    /// Reached from Begin, from the result prompt and from quitting a paused round, so it resets
    /// everything a round may have left behind.
    /// </summary>
    private void ShowTitle()
    {
        _roundActive = false;
        _paused = false;
        ClearField();
        _countdownObject.SetActive(false);
        _titlePanel.SetActive(true);
        _start.Interactable = true;
        _pause.Interactable = false;
        GameTexts texts = _content!.Texts;
        _best.Text = texts.Format("best", _save.BestScore, _save.GamesPlayed);
        SetLabel(_difficulty, texts.Format("difficulty", texts.Get("difficulty" + _save.Difficulty)));
        // Only the label goes back to zero; Score keeps the last round's value until StartRound.
        _score.Text = _scoreLabels!.Get(0);
        _timer.Text = _timerLabels!.Get(_content.Tuning.DurationSeconds);
        _timeBar.Value = 1f;
        SetState(GameState.Title);
    }

    private void OnStartClicked()
    {
        if (State == GameState.Title)
        {
            StartRound();
        }
    }

    private void OnDifficultyClicked()
    {
        if (State != GameState.Title)
        {
            return;
        }

        // Steps through the levels and wraps: with three of them, 0, 1, 2, then 0 again. The texts
        // need one "difficulty" key per index, such as "difficulty0".
        _save.Difficulty = (_save.Difficulty + 1) % _content!.Tuning.Difficulties.Length;
        _store!.Save(_save);
        GameTexts texts = _content.Texts;
        SetLabel(_difficulty, texts.Format("difficulty", texts.Get("difficulty" + _save.Difficulty)));
    }

    private void StartRound()
    {
        GameTuning tuning = _content!.Tuning;
        // Clamped so that a saved index outside the tuning's list still picks a level: 5 with
        // three levels gives the last, 2.
        DifficultyTuning level = tuning.Difficulties[Math.Clamp(_save.Difficulty, 0, tuning.Difficulties.Length - 1)];
        _lifetime = level.Lifetime;
        _spawnInterval = level.SpawnInterval;
        _maxAlive = level.MaxAlive;
        ClearField();
        Score = 0;
        _goalReached = false;
        _remaining = tuning.DurationSeconds;
        _shownSeconds = -1;
        // Zero makes the first tick of play spawn a target at once instead of waiting for an
        // interval.
        _spawnTimer = 0;
        _score.Text = _scoreLabels!.Get(0);
        UpdateClock();
        _titlePanel.SetActive(false);
        _start.Interactable = false;
        _pause.Interactable = false;
        SetState(GameState.Countdown);

        // The whole round is one chain: the 3-2-1, then one tick per frame while the round lasts.
        _roundActive = true;
        // Three delays of 0.8 seconds put the start of play 2.4 seconds after the click. The
        // static lambdas receive the controller as their argument, so they capture nothing. The
        // loop ends when FinishRound, ShowTitle or a cancel clears _roundActive.
        _round = OrvelAction.Create()
            .Do(static c => c.ShowCountdown("3"), this)
            .Delay(0.8f)
            .Do(static c => c.ShowCountdown("2"), this)
            .Delay(0.8f)
            .Do(static c => c.ShowCountdown("1"), this)
            .Delay(0.8f)
            .Do(static c => c.BeginPlay(), this)
            .RepeatWhile(static c => c.TickRound(), static c => c._roundActive, this)
            .OnCancel(static c => c._roundActive = false, this);
        _round.Name = "Round";
        ChainRunner.Run(_round);
    }

    private void ShowCountdown(string label)
    {
        if (!_roundActive)
        {
            return;
        }

        _countdown.Text = label;
        _countdownObject.SetActive(true);
    }

    private void BeginPlay()
    {
        if (!_roundActive)
        {
            return;
        }

        _countdownObject.SetActive(false);
        // Pausing becomes possible only here, since a pause resumes into Playing and would
        // otherwise skip the countdown.
        _pause.Interactable = true;
        SetState(GameState.Playing);
        EngineLog.Info("[HotUpdate] Round started");
    }

    // One frame of a round: clock, spawns and fades. Allocates nothing.
    private void TickRound()
    {
        // The chain keeps calling this during a pause; returning here freezes the clock, the
        // targets and the spawn timer together.
        if (_paused || State != GameState.Playing)
        {
            return;
        }

        float dt = MathF.Min(EngineClock.UnscaledDeltaTime, MaxFrameStep);
        // Stops at exactly zero, so the time bar never goes negative: 0.03 seconds left and a step
        // of 0.05 give 0, and the round ends in this same tick.
        _remaining = MathF.Max(0f, _remaining - dt);
        UpdateClock();

        int alive = 0;
        for (int i = 0; i < _targets.Length; i++)
        {
            // Only targets whose Tick returns true count towards the cap tested below.
            if (_targets[i].IsLive && _targets[i].Tick(dt))
            {
                alive++;
            }
        }

        _spawnTimer -= dt;
        if (_spawnTimer <= 0f)
        {
            // At the cap the spawn is skipped, not queued, because the timer restarts either way.
            if (alive < _maxAlive)
            {
                Spawn();
            }

            // Spawns come faster as the round goes on.
            float progress = 1f - _remaining / _content!.Tuning.DurationSeconds;
            // With an interval of 1 second, a SpeedUp of 0.5 and half the round gone, the wait is
            // 1 × (1 - 0.5 × 0.5) = 0.75. Adding it, rather than assigning it, carries over the
            // overshoot: a timer at -0.02 becomes 0.73.
            _spawnTimer += _spawnInterval * (1f - _content.Tuning.SpeedUp * progress);
            // Drops any time still owed when a frame outlasts the interval, so that no burst of
            // spawns follows.
            if (_spawnTimer < 0f)
            {
                _spawnTimer = 0f;
            }
        }

        if (_remaining <= 0f)
        {
            FinishRound();
        }
    }

    private void UpdateClock()
    {
        // Rounds up, so 59.2 shows as 60 and 0 appears only when time is out. The label changes
        // once a second, the bar on every call.
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _timer.Text = _timerLabels!.Get(seconds);
        }

        _timeBar.Value = _remaining / _content!.Tuning.DurationSeconds;
    }

    private void Spawn()
    {
        Target? slot = null;
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].IsFree)
            {
                slot = _targets[i];
                break;
            }
        }

        // With every slot taken the spawn is dropped; a level's cap may be higher than the number
        // of slots.
        if (slot is null)
        {
            return;
        }

        // The kind is drawn before the position; changing the order or number of draws changes
        // what a fixed seed produces.
        TargetDefinition kind = PickKind();
        float size = slot.Size;
        float x = 0, y = 0;

        // A few tries for a spot that does not cover a live target.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // Subtracting the size keeps the whole target inside the field, and a field smaller
            // than the target gives 0. If all eight tries overlap, the last spot is used anyway.
            x = (float)_random.NextDouble() * MathF.Max(0f, _fieldWidth - size);
            y = (float)_random.NextDouble() * MathF.Max(0f, _fieldHeight - size);
            if (!Overlaps(x + size * 0.5f, y + size * 0.5f, size))
            {
                break;
            }
        }

        slot.Spawn(kind, x, y, _lifetime);
    }

    /// <summary>
    /// Takes the centre of the planned spot and compares squared distances, which avoids a square
    /// root. For a size of 100 the centres must be at least 110 apart.
    /// </summary>
    private bool Overlaps(float cx, float cy, float size)
    {
        float min = size * 1.1f;
        for (int i = 0; i < _targets.Length; i++)
        {
            Target t = _targets[i];
            if (!t.IsLive)
            {
                continue;
            }

            System.Numerics.Vector2 c = t.Centre;
            float dx = c.X - cx, dy = c.Y - cy;
            if (dx * dx + dy * dy < min * min)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Weighted choice: with weights 5, 3 and 2 a roll of 6 becomes 1, then -2, and so picks the
    /// second kind. The list must not be empty.
    /// </summary>
    private TargetDefinition PickKind()
    {
        int roll = _random.Next(_totalWeight);
        for (int i = 0; i < _kinds.Count; i++)
        {
            roll -= _kinds[i].Weight;
            if (roll < 0)
            {
                return _kinds[i];
            }
        }

        // Reached when all weights are zero: the roll is then 0 and never drops below it.
        return _kinds[^1];
    }

    private void RecountWeights()
    {
        _totalWeight = 0;
        foreach (TargetDefinition kind in _kinds)
        {
            _totalWeight += kind.Weight;
        }
    }

    private void OnTargetClicked(Target target)
    {
        // Clicks can still arrive during the countdown, a pause or the result prompt, and must not
        // score.
        if (State != GameState.Playing || _paused || target.Definition is null)
        {
            return;
        }

        int points = target.Definition.Points;
        // Penalties cannot take the score below zero: 3 points and a hit worth -5 leave 0.
        Score = Math.Max(0, Score + points);
        _score.Text = _scoreLabels!.Get(Score);
        // Read before PlayHit, so the popup's place does not depend on what the hit does to the
        // target.
        System.Numerics.Vector2 centre = target.Centre;
        target.PlayHit();
        ShowPopup(points > 0 ? "+" + points : "−" + -points, points > 0, centre.X, centre.Y);
        // Marks the goal once per round, and the mark stays if penalties later pull the score back
        // under it; FinishRound decides the win from the final score.
        if (!_goalReached && Score >= Goal)
        {
            _goalReached = true;
            _goal.Text = _content!.Texts.Format("goal", Goal) + " ✓";
            _goal.Color = new UiColor(0x6C, 0xE0, 0x8A);
        }
    }

    private void ShowPopup(string label, bool gain, float x, float y)
    {
        for (int i = 0; i < _popups.Length; i++)
        {
            if (!_popups[i].IsBusy)
            {
                _popups[i].Show(label, gain, x, y);
                return;
            }
        }

        // With every popup busy, the first is taken over, so the newest hit is always shown.
        _popups[0].Show(label, gain, x, y);
    }

    private void FinishRound()
    {
        // Cleared first, so the chain's loop stops after the tick that called this.
        _roundActive = false;
        ClearField();
        _pause.Interactable = false;
        LastRoundWon = Score >= Goal;
        // Compared before the record is overwritten; equalling the old best does not count as a
        // new one.
        bool newBest = Score > _save.BestScore;
        if (newBest)
        {
            _save.BestScore = Score;
        }

        _save.GamesPlayed++;
        try
        {
            _store!.Save(_save);
        }
        catch (IOException e)
        {
            // A failed write does not hold up the result: the record stays updated in memory and
            // goes out with the next save.
            EngineLog.Warning("[HotUpdate] Could not write the save file: " + e.Message);
        }

        // Must come before the prompt, because ShowResultAsync goes on only if it still finds
        // GameOver after the wait.
        SetState(GameState.GameOver);
        ShowResultAsync(newBest).Forget();
    }

    private async GameTask ShowResultAsync(bool newBest)
    {
        GameTexts texts = _content!.Texts;
        string title = texts.Get(LastRoundWon ? "winTitle" : "loseTitle");
        string content = texts.Format("resultContent", Score, Goal, _save.BestScore);
        if (newBest)
        {
            content += "\n" + texts.Get("newBest");
        }

        bool again;
        try
        {
            again = await _prompt!.Show(title, content, texts.Get("retry"), texts.Get("backToTitle"));
        }
        catch (OperationCanceledException)
        {
            // A result prompt closed from outside counts as going back to the title.
            again = false;
        }

        // The wait may outlast the scene or the state it began in; the answer then no longer
        // applies.
        if (IsDestroyed || State != GameState.GameOver)
        {
            return;
        }

        // StartRound and ShowTitle leave the goal label alone, so the tick and green colour must
        // be removed here.
        ResetGoalLabel();
        if (again)
        {
            StartRound();
        }
        else
        {
            ShowTitle();
        }
    }

    private void OnPauseClicked()
    {
        if (State == GameState.Playing && !_paused)
        {
            PauseAsync().Forget();
        }
    }

    private async GameTask PauseAsync()
    {
        _paused = true;
        _pause.Interactable = false;
        SetState(GameState.Paused);
        GameTexts texts = _content!.Texts;
        bool resume;
        try
        {
            resume = await _prompt!.Show(texts.Get("pauseTitle"), texts.Get("pauseContent"), texts.Get("resume"), texts.Get("quit"));
        }
        catch (OperationCanceledException)
        {
            // Unlike the result prompt, a cancelled pause prompt resumes, so the round in progress
            // is not lost.
            resume = true;
        }

        if (IsDestroyed || State != GameState.Paused)
        {
            return;
        }

        if (resume)
        {
            _paused = false;
            _pause.Interactable = true;
            SetState(GameState.Playing);
        }
        else
        {
            // Leaving mid-round: the round does not count.
            _round?.Cancel();
            ResetGoalLabel();
            // Also clears _paused, which would otherwise keep the next round from ticking.
            ShowTitle();
        }
    }

    private void ResetGoalLabel()
    {
        _goal.Text = _content!.Texts.Format("goal", Goal);
        _goal.Color = UiTheme.MutedTextColor;
    }

    private void ClearField()
    {
        foreach (Target t in _targets)
        {
            t.Clear();
        }

        foreach (ScorePopup p in _popups)
        {
            p.HideNow();
        }
    }

    private void SetState(GameState state)
    {
        // Set before the event is raised, so handlers that read State see the new value.
        State = state;
        StateChanged?.Invoke(state);
    }

    private static void SetLabel(UiButton button, string text)
    {
        // A button without a label is left as it is.
        if (button.Label is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Fails with the missing path in the message, so a scene that does not match the code shows up
    /// in OnCreate and not in the middle of a round.
    /// </summary>
    private SceneObject Object(string path) =>
        Owner.Find(path) ?? throw new InvalidOperationException("The Game scene lacks the object " + path + ".");

    private T Widget<T>(string path) where T : SceneComponent =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException("The Game scene's object " + path + " lacks a " + typeof(T).Name + ".");
}
