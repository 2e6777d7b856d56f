using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>The tutorial sequences of the data set, by id.</summary>
public sealed class TutorialSequences
{
    readonly Dictionary<string, SbTutorialSequence> _byId = new(StringComparer.Ordinal);

    public TutorialSequences(IEnumerable<SbTutorialSequence?> sequences)
    {
        foreach (var s in sequences)
        {
            if (s is null) continue;
            var id = (s.tutorialId ?? "").Trim();
            if (id.Length == 0) { Log.Warn("[TutorialSequences] tutorialId가 비어있습니다: " + s.assetName); continue; }
            if (_byId.ContainsKey(id)) Log.Warn("[TutorialSequences] tutorialId 중복: " + id + " (마지막 등록으로 덮어씀)");
            _byId[id] = s;
        }
    }

    public SbTutorialSequence? GetByIdOrNull(string? tutorialId) =>
        string.IsNullOrWhiteSpace(tutorialId) ? null : _byId.GetValueOrDefault(tutorialId.Trim());
}

/// <summary>
/// Reports a finished tutorial to the server on a runner of its own that outlives every scene, so a report sent as
/// the tutorial's last press loads another scene still lands.
/// </summary>
public static class TutorialCompletedApi
{
    public sealed class SaveReq { public string id = ""; public List<string> ids = new(); public bool replace; public bool debug; }
    public sealed class SaveRes { public bool ok; public string error = ""; public string errorDetail = ""; public long saveVersion; public int total; public int added; public List<string> ids = new(); }

    /// <summary>The send; tests replace it.</summary>
    public static Func<string, Action<TutorialCompletedApi.SaveRes>, IEnumerator> Post { get; set; } = SendNow;

    /// <summary>Starts the report and returns at once; <paramref name="cb"/> gets its outcome.</summary>
    public static void SaveSingle(string tutorialId, Action<TutorialCompletedApi.SaveRes> cb)
    {
        if (string.IsNullOrEmpty(tutorialId)) { cb(new SaveRes { error = "InvalidId", errorDetail = "tutorialId is null or empty" }); return; }
        TutorialCompletedApiRunner.Instance.StartRoutine(Post(tutorialId, cb));
    }

    /// <summary>Base address and path joined by one "/".</summary>
    public static string Url(string baseUrl, string path) => baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');

    static IEnumerator SendNow(string id, Action<TutorialCompletedApi.SaveRes> cb)
    {
        if (ApiEnv.BaseUrl.Length == 0) { cb(new SaveRes { error = "NoBaseUrl", errorDetail = "BaseUrl is empty" }); yield break; }
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (ticket.Length == 0) { cb(new SaveRes { error = "NoSessionTicket", errorDetail = "Missing SessionTicket. PlayFab login first." }); yield break; }
        GameReply? sent = null;
        // No retry: an unrecorded tutorial simply plays again. The bound only keeps a lost reply from hanging.
        yield return GameClient.Send(GameCall.Post(Url(ApiEnv.BaseUrl, Backend.Contracts.TutorialRoutes.Completed))
            .Bearer(ticket)
            .Header("Accept", "application/json")
            .Header("Content-Type", "application/json")
            .WithBody(PlainJson.ToJson(new SaveReq { id = id }))
            .WithRetry(RetryPolicy.None), r => sent = r);
        cb(Read(sent!));
    }

    static SaveRes Read(GameReply reply)
    {
        var (code, err, body) = (reply.Status, reply.ErrorText, reply.Body);
        if (!reply.Succeeded) return new SaveRes { error = "NetworkError", errorDetail = $"HTTP {code} {err}\n{body}" };
        try
        {
            return PlainJson.FromJson<SaveRes>(body) ?? new SaveRes { error = "BadJson", errorDetail = "Deserialize result is null" };
        }
        catch (Exception ex)
        {
            return new SaveRes { error = "BadJson", errorDetail = ex.Message };
        }
    }
}

/// <summary>The completion reports' host, made on first use and kept across scene loads.</summary>
public sealed class TutorialCompletedApiRunner : NodeComponent
{
    static TutorialCompletedApiRunner? _instance;

    public static TutorialCompletedApiRunner Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var host = EngineHost.Current ?? throw new InvalidOperationException("[TutorialCompletedApi] No engine host is running.");
            var node = new Node("TutorialCompletedApiRunner");
            host.Scenes.KeepAcrossLoads(node);
            return _instance = node.Add<TutorialCompletedApiRunner>();
        }
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
}

/// <summary>
/// Plays a tutorial sequence over a screen: a mask with a hole over the object each step points at, typed dialogue,
/// and a completion report to the server, after which the tutorial does not play again.
/// </summary>
public sealed class TutorialProcessManager : NodeComponent
{
    public const string BattleTutorialId = "BattleStart";

    /// <summary>Seconds a step whose target is missing waits for it when the step names no wait of its own.</summary>
    public const float MissingTargetWaitSeconds = 5f;

    static TutorialProcessManager? _instance;

    public static TutorialProcessManager? Instance => _instance.IsAlive() ? _instance : null;

    public TutorialSequences? tutorialSequences;
    public SbTutorialSequence? sequence;
    Node? _canvasRoot;
    TutorialMask? _mask;
    DialogueBox? _dialogue;
    int _stepIndex;
    int _dialogueIndex = -1;
    UiRect? _currentAnchor;
    bool _advanceDialogueSignal, _holeClickedSignal, _bgClickActsAsHole, _isForceReplayRun;
    string _currentTutorialId = "";
    (string id, Node? root, bool force)? _held;
    /// <summary>Tutorials played to their end whose report the server has not answered yet.</summary>
    readonly HashSet<string> _reporting = new(StringComparer.Ordinal);

    /// <summary>Seconds a step waits for its anchor; the run gives up after that when nothing can be pressed.</summary>
    public bool IsRunning => _currentTutorialId.Length > 0;
    public string CurrentTutorialId => _currentTutorialId;
    public DialogueBox? Dialogue => _dialogue;
    public TutorialMask? Mask => _mask;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed()
    {
        Unbind();
        // A battle left while its words were up must not leave the next scene standing still.
        HoldBattle(false);
        Singleton.Release(ref _instance, this);
    }

    public void TutorialPlay(string tutorialId, Node? canvasRoot, bool forceReplay)
    {
        if (tutorialSequences is null) return;
        var save = DataManager.Instance?.saveData;
        if (save is not null && save.IsTutorialCompleted(tutorialId) && !forceReplay) return;
        // Played through, its report still on the way: the screen opened again before the answer came.
        if (_reporting.Contains(tutorialId) && !forceReplay) return;
        if (tutorialSequences.GetByIdOrNull(tutorialId) is not { steps.Count: > 0 } seq) return;
        // Runs never overlap: a call during a run waits for it (the newest call wins).
        if (IsRunning)
        {
            _held = (tutorialId, canvasRoot, forceReplay);
            return;
        }
        sequence = seq;
        _currentTutorialId = tutorialId;
        _canvasRoot = canvasRoot;
        _isForceReplayRun = forceReplay;
        _stepIndex = 0;
        StartRoutine(Begin(seq));
    }

    /// <summary>
    /// Shows the mask only once the first step has what it points at: a tutorial that cannot start (its first
    /// target never comes) ends unseen, leaving the screen as it was.
    /// </summary>
    IEnumerator Begin(SbTutorialSequence seq)
    {
        var first = seq.steps[0];
        if (first.anchorKey.Length > 0)
        {
            UiRect? anchor = null;
            yield return WaitForTarget(first, a => anchor = a);
            if (anchor is null && !first.proceedOnBackgroundClick)
            {
                Log.Warn($"[TutorialProcessManager] {_currentTutorialId} step 0: nothing named {first.anchorKey} appeared on screen; the tutorial does not start and plays again later.");
                ClearRun();
                yield break;
            }
        }
        _mask = ObjectPooler.SpawnFromPoolUI<TutorialMask>(PoolObject.TutorialMask, _canvasRoot);
        _mask.InitializedMask();
        Bind();
        _dialogue = ObjectPooler.SpawnFromPoolUI<DialogueBox>(PoolObject.DialogueBox, _canvasRoot);
        // The box shows with its first line, never empty.
        _dialogue.ShowImmediate("");
        _dialogue.Hide(true);
        Log.Info("[TutorialProcessManager] tutorial " + _currentTutorialId + " started");
        yield return RunStep(first);
    }

    /// <summary>
    /// Looks for the step's target: a step the background cannot end waits for it, bounded, while its scene stays, so
    /// the mask never locks the game.
    /// </summary>
    IEnumerator WaitForTarget(TutorialStepData step, Action<UiRect?> found)
    {
        var anchor = TutorialAnchor.Get(step.anchorKey);
        float bound = step.waitForAnchor ? step.waitTimeout : step.proceedOnBackgroundClick ? 0 : MissingTargetWaitSeconds;
        var scene = Host.Scenes.ActiveSceneName;
        float waited = 0;
        while (anchor is null && waited < bound && Host.Scenes.ActiveSceneName == scene)
        {
            waited += (float)Host.Clock.RealDelta;
            yield return null;
            anchor = TutorialAnchor.Get(step.anchorKey);
        }
        found(anchor);
    }

    void Bind()
    {
        if (_mask?.bgButton is { } bg) { bg.OnClick.Remove(OnBackgroundClicked); bg.OnClick.Add(OnBackgroundClicked); }
        if (_mask?.holeButton is { } hole) { hole.OnClick.Remove(OnHoleClicked); hole.OnClick.Add(OnHoleClicked); }
    }

    void Unbind()
    {
        _mask?.bgButton?.OnClick.Remove(OnBackgroundClicked);
        _mask?.holeButton?.OnClick.Remove(OnHoleClicked);
    }

    /// <summary>
    /// One step: the hole goes over its target first, then its words show beside it, so every line is read with what
    /// it speaks of in view. A step that asks for a press on its target keeps its last line up until that press and
    /// takes no other; a step that only explains ends with the tap on its last line, with no blank dimmed screen
    /// after it. In a battle the battle waits while a line is up.
    /// </summary>
    IEnumerator RunStep(TutorialStepData step)
    {
        _currentAnchor = null;
        _advanceDialogueSignal = _holeClickedSignal = false;
        _dialogueIndex = -1;
        _bgClickActsAsHole = step.proceedOnBackgroundClick;
        if (step.onEnterActionKey.Length > 0) TutorialActionRegistry.ExecuteFunctionOnly(step.onEnterActionKey, step.onEnterActionArgs);
        bool last = _stepIndex == (sequence?.steps.Count ?? 0) - 1;

        if (step.anchorKey.Length > 0)
        {
            UiRect? anchor = null;
            _mask?.CollapseHole(true);
            yield return WaitForTarget(step, a => anchor = a);
            if (anchor is null && !step.proceedOnBackgroundClick)
            {
                Log.Warn($"[TutorialProcessManager] {_currentTutorialId} step {_stepIndex}: nothing named {step.anchorKey} appeared on screen; the tutorial stops and plays again later.");
                Cleanup(false);
                yield break;
            }
            if (anchor is not null)
            {
                _currentAnchor = anchor;
                yield return AnchorLayoutUtils.WaitForLayoutStable(anchor, 0.5f, 2);
                var targetSize = _mask?.SizeOnMask(anchor) ?? new Vector2(anchor.LocalRect.Width, anchor.LocalRect.Height);
                var size = (step.useTargetSize ? targetSize : step.fixedSize) + step.padding;
                _mask?.SetMask(anchor, size.X, size.Y, step.anchorOffset);
            }
        }
        else _mask?.CollapseHole(true);

        // The step asks for a press on what it points at: only that press ends it.
        bool waitsForTarget = _currentAnchor is not null && !step.proceedOnBackgroundClick;
        if (step.dialogues.Count > 0)
        {
            _dialogue?.PlaceClearOf(_currentAnchor, keepMiddleClear: Host.Scenes.ActiveSceneName == SceneLoader.BattleScene);
            HoldBattle(true);
            for (int i = 0; i < step.dialogues.Count; i++)
            {
                _dialogueIndex++;
                _dialogue?.ShowTyped(step.dialogues[i]);
                _advanceDialogueSignal = _holeClickedSignal = false;
                if (i == step.dialogues.Count - 1 && waitsForTarget) break;
                // A tap anywhere moves the words on: on the dark part, or on the lit target of a step that only explains.
                while (!_advanceDialogueSignal && !_holeClickedSignal) yield return null;
            }
        }

        if (last && step.anchorKey.Length == 0 && step.actionKey.Length == 0)
        {
            HoldBattle(false);
            yield return FadeOutAndFinalize();
            yield break;
        }
        bool pressed = step.dialogues.Count > 0 && !waitsForTarget;
        if (!pressed && (step.anchorKey.Length > 0 || step.actionKey.Length > 0))
        {
            _holeClickedSignal = false;
            while (!_holeClickedSignal) yield return null;
        }
        HoldBattle(false);
        bool nextSpeaks = sequence is { } seq && _stepIndex + 1 < seq.steps.Count && seq.steps[_stepIndex + 1].dialogues.Count > 0;
        if (step.dialogues.Count > 0 && !nextSpeaks && _dialogue is { IsShown: true } box) box.Hide(false);
        if (step.anchorKey.Length > 0 || step.actionKey.Length > 0)
        {
            TutorialActionRegistry.Execute(step.actionKey, step.actionArgs, _currentAnchor);
            yield return NextStepOrEnd(true);
        }
        else yield return NextStepOrEnd(false);
    }

    double _heldTimeScale = -1;

    /// <summary>
    /// A battle stands still while the tutorial's words are up (their typing and the mask run on real time) and goes
    /// on at its own speed when they go.
    /// </summary>
    void HoldBattle(bool hold)
    {
        if (EngineHost.Current?.Clock is not { } clock) return;
        if (hold)
        {
            if (_heldTimeScale >= 0 || Battle.GameManager.Instance is null) return;
            _heldTimeScale = clock.Scale;
            clock.Scale = 0;
        }
        else if (_heldTimeScale >= 0)
        {
            // A scale set by someone else meanwhile (the battle left) is kept.
            if (clock.Scale == 0) clock.Scale = _heldTimeScale;
            _heldTimeScale = -1;
        }
    }

    IEnumerator NextStepOrEnd(bool endedByHole)
    {
        _stepIndex++;
        if (sequence is { } seq && _stepIndex < seq.steps.Count)
        {
            yield return RunStep(seq.steps[_stepIndex]);
            yield break;
        }
        if (endedByHole)
        {
            MarkTutorialCompleted();
            Cleanup(false);
        }
    }

    IEnumerator FadeOutAndFinalize()
    {
        _dialogue?.HideAndRelease(false);
        _mask?.EndTutorial(0.25f);
        MarkTutorialCompleted();
        yield return Wait.RealSeconds(0.3);
        Unbind();
        ClearRun();
    }

    public void Stop(bool instant)
    {
        StopAllRoutines();
        Cleanup(instant);
    }

    void Cleanup(bool instant)
    {
        Unbind();
        if (_dialogue is { } d) d.HideAndRelease(instant);
        _mask?.EndTutorial(instant ? 0 : 0.25f);
        ClearRun();
    }

    void ClearRun()
    {
        HoldBattle(false);
        _mask = null;
        _dialogue = null;
        _currentAnchor = null;
        _advanceDialogueSignal = _holeClickedSignal = _bgClickActsAsHole = _isForceReplayRun = false;
        sequence = null;
        _canvasRoot = null;
        _currentTutorialId = "";
        if (_held is { } next)
        {
            _held = null;
            TutorialPlay(next.id, next.root, next.force);
        }
    }

    public void OnBackgroundClicked()
    {
        if (_dialogue is { IsTyping: true } box)
        {
            box.CompleteTyping();
            return;
        }
        _advanceDialogueSignal = true;
        if (_bgClickActsAsHole) _holeClickedSignal = true;
    }

    public void OnHoleClicked() => _holeClickedSignal = true;

    /// <summary>Whether the tutorial's words are on the screen now.</summary>
    public bool IsSpeaking => IsRunning && _dialogue is { IsShown: true };

    /// <summary>
    /// Sends the completion and returns at once: the mask and the box go without waiting for the server, and the
    /// save is marked when it answers, wherever the player is by then.
    /// </summary>
    void MarkTutorialCompleted()
    {
        var id = _currentTutorialId;
        var save = DataManager.Instance?.saveData;
        if (save is null || id.Length == 0 || save.IsTutorialCompleted(id)) return;
        // The battle's tutorial ends on the player's turn; its completion hands the turn on.
        if (id == BattleTutorialId) (Battle.GameManager.Instance?.manualModeController as Battle.ManualModeController)?.SkipTurn();
        _reporting.Add(id);
        TutorialCompletedApi.SaveSingle(id, reply =>
        {
            _reporting.Remove(id);
            if (reply is not { ok: true })
            {
                Log.Warn($"[TutorialProcessManager] the completion of {id} was not recorded: {reply?.error}");
                return;
            }
            save.TryMarkTutorialCompleted(id);
            LocalSnapshotStore.ApplySaveVersion(reply.saveVersion, "Tutorial");
            LocalSnapshotStore.SavePayload("Tutorial");
            Log.Info("[TutorialProcessManager] tutorial " + id + " completed");
        });
    }

    static readonly string[] LockOpenKeys = ["", "", "OpenMail", "OpenArena", "OpenAwaken", "", "", "", "OpenSpecialEquip", "", "OpenAccessory", "", "OpenSkillStone", "", "", "OpenInfiniteTower"];

    public static string LockOpenMessage()
    {
        var key = LockOpenKey(DataManager.Instance?.saveData?.gameProgress?.playerLevel ?? 0);
        if (key.Length > 0) UISystemMessageUtil.ShowSystemMessage(key);
        return key;
    }

    /// <summary>The feature a level opens (its message key and tutorial id), or empty.</summary>
    public static string LockOpenKey(int level) => level is < 2 or > 15 ? "" : LockOpenKeys[level];
}
