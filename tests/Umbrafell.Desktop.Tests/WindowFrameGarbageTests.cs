using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>A window frame that reads input and draws text, sprites and shapes makes no garbage on the main thread.</summary>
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
}
