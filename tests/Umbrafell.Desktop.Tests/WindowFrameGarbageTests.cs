using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// A window frame that reads input and draws text, sprites and shapes makes no garbage on the main thread, and neither
/// do the frames of a battle being fought between the moments that start something new (a turn, a hit, a text).
/// </summary>
public class WindowFrameGarbageTests
{
    [DisplayFact]
    public void Reading_input_and_drawing_a_frame_allocates_nothing()
    {
        WindowSession.Run(backend =>
        {
            var picture = new ImageBuffer(8, 8);
            var texture = backend.Render.CreateTexture(picture);
            var font = backend.Fonts.Primary;
            var input = new InputFrame();
            void Frame()
            {
                backend.Input.Poll(input);
                var render = backend.Render;
                render.BeginFrame(Rgba.Black);
                render.DrawTexture(texture, new RectF(0, 0, 8, 8), new RectF(10, 10, 64, 64), TextureDrawOptions.Plain with { Grey = 0.5f });
                render.FillRoundedRect(new RectF(100, 10, 80, 40), 8, Rgba.White);
                render.OutlineRoundedRect(new RectF(100, 60, 80, 40), 8, 2, Rgba.White);
                render.PushScissor(new RectF(0, 0, 300, 300));
                render.DrawText(font, "Umbrafell 가나다", new System.Numerics.Vector2(10, 200), 24, Rgba.White);
                render.PopScissor();
                render.EndFrame();
            }
            for (int i = 0; i < 10; i++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) Frame();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }

    [DisplayFact]
    public void Most_frames_of_a_battle_being_fought_allocate_nothing()
    {
        Assert.True(GameBoot.LoadStaticData());
        WindowSession.Run(backend =>
        {
            string folder = Path.Combine(Path.GetTempPath(), "umbrafell-battle-garbage-" + Guid.NewGuid().ToString("N"));
            var host = new EngineHost(backend, new EngineSettings { Seed = 5, DataFolder = folder });
            try
            {
                var game = GameBoot.Install(host);
                host.Start();
                var save = Umbrafell.Data.DataManager.Instance!.saveData!;
                save.TryMarkTutorialCompleted(Umbrafell.Lobby.TutorialProcessManager.BattleTutorialId);
                save.gameSettings.autoPlay = true;
                BattleLaunch.Open(game, BattleLaunch.StageSetup(game, 0, 0));
                // Every unit's first turn paints its pictures once: past that, the battle is in its stride.
                for (int i = 0; i < 900; i++) host.Step(1 / 60.0);
                Assert.Equal(SceneLoader.BattleScene, host.Scenes.ActiveSceneName);
                int turns = GameManager.Instance!.TurnsPlayed;
                var bytes = new long[240];
                for (int i = 0; i < bytes.Length; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.Step(1 / 60.0);
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Assert.True(GameManager.Instance!.TurnsPlayed > turns, "the battle went on");
                Assert.Null(GameManager.Instance.Outcome);
                int clean = bytes.Count(b => b == 0);
                // Only the frames that start something (a turn, a hit, a text) may allocate.
                Assert.True(clean > bytes.Length * 3 / 4, $"{clean} of {bytes.Length} frames allocated nothing; the others: "
                    + string.Join(", ", bytes.Where(b => b > 0).Take(20)));
            }
            finally
            {
                host.Shutdown();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        });
    }
}
