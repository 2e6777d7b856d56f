using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// The services every scene uses: string tables and the text language, sound, the fade and loading screens, and the
/// inline icons of texts. <see cref="Install"/> sets them up once for a host, on objects kept across scene loads.
/// </summary>
public sealed class AppServices
{
    AppServices(EngineHost host, StringTables tables, AudioService audio, Node root, FadeManager fades)
    {
        Host = host;
        Tables = tables;
        Audio = audio;
        Root = root;
        Fades = fades;
    }

    public EngineHost Host { get; }
    public StringTables Tables { get; }
    public AudioService Audio { get; }
    /// <summary>The persistent root holding the sound manager and the fades.</summary>
    public Node Root { get; }
    public FadeManager Fades { get; }

    /// <summary>The folder of the shipped string tables, next to the program.</summary>
    public static string DefaultStringsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "strings");

    /// <summary>
    /// Installs the app services on <paramref name="host"/> (call once, before or after <see cref="EngineHost.Start"/>).
    /// The text language is the saved one when <see cref="PlayerSettings"/> has a record, else Korean.
    /// </summary>
    public static AppServices Install(EngineHost host, string? stringsFolder = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiSystem.Install(host);

        var tables = LoadTables(stringsFolder);
        LocalizationManager.Tables = tables;
        if (PlayerSettings.Current?.GameLocale is { Length: > 0 } saved) LocalizationManager.SetLanguage(saved);
        InlineIcons.Register(index => SpriteManager.Instance?.tmpSpriteAsset(index) ?? InlineIconAtlas.Get(index));

        var audio = new AudioService(host.Backend.Audio);
        GameSoundCatalog.Install(audio);
        host.AddService(audio);
        // A window without a sound device says so itself when it opens; a headless run is silent by design.

        var root = new Node("[App Services]");
        host.Scenes.KeepAcrossLoads(root);
        root.Add<SoundDirector>(d => d.Service = audio);
        root.Add<AudioManager>();
        var fades = SceneScreens.Build(root);
        return new AppServices(host, tables, audio, root, fades);
    }

    static Task<StringTables>? _preparedTables;

    /// <summary>
    /// Starts reading the shipped string tables on a worker, so the next <see cref="Install"/> of the shipped folder
    /// takes them rather than reading them on the main thread before the first frame.
    /// </summary>
    public static void PrepareTablesInBackground()
    {
        if (Volatile.Read(ref _preparedTables) is null)
            Interlocked.CompareExchange(ref _preparedTables, Task.Run(() => StringTables.LoadFolder(DefaultStringsFolder)), null);
    }

    /// <summary>The tables read ahead serve one install only: the language a host selects stays its own.</summary>
    static StringTables LoadTables(string? folder)
    {
        if (folder is null && Interlocked.Exchange(ref _preparedTables, null) is { } prepared) return prepared.GetAwaiter().GetResult();
        return StringTables.LoadFolder(folder ?? DefaultStringsFolder);
    }

    /// <summary>
    /// Switches to <paramref name="sceneName"/> through the scene loader and then fades the new scene in from black.
    /// The routine runs on the persistent fade manager, so it outlives the scene it leaves. The handle ends when the
    /// fade-in has finished (or at once when the switch was refused).
    /// </summary>
    public RoutineHandle OpenScene(string sceneName, float fadeInSeconds = 0.7f)
    {
        var fades = Fades;
        return fades.StartRoutine(OpenThenFadeIn(fades, sceneName, fadeInSeconds));
    }

    /// <summary>
    /// Opens the intro scene as the program does at start: behind black, without the loading screen, then fades it in.
    /// With nothing on screen yet and a scene that loads within a frame or two, the loading bar would only flash.
    /// The handle ends when the fade-in has finished.
    /// </summary>
    public RoutineHandle OpenIntro(float fadeInSeconds = 0.7f)
    {
        var fades = Fades;
        return fades.StartRoutine(OpenFirstScene(Host, fades, SceneLoader.IntroScene, fadeInSeconds));
    }

    static System.Collections.IEnumerator OpenFirstScene(EngineHost host, FadeManager fades, string sceneName, float fadeInSeconds)
    {
        if (fades.fadeImage is { } black)
        {
            Tweens.Kill(black);
            black.Color = Rgba.Black;
            black.PointerTarget = true;
        }
        var operation = host.Scenes.LoadAsync(sceneName);
        if (!operation.Started)
        {
            Log.Error($"[AppServices] the first scene \"{sceneName}\" could not be loaded.");
            yield break;
        }
        operation.AllowActivation = true;
        while (host.Scenes.ActiveSceneName != sceneName) yield return null;
        FrameRatePolicy.SetLobby();
        yield return fades.FadeIn(fadeInSeconds, 0f);
    }

    static System.Collections.IEnumerator OpenThenFadeIn(FadeManager fades, string sceneName, float fadeInSeconds)
    {
        var arrived = false;
        yield return SceneLoader.LoadSceneRoutine(sceneName, () => arrived = true);
        if (arrived) yield return fades.FadeIn(fadeInSeconds, 0f);
    }
}
