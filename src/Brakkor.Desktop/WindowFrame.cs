using System.Diagnostics;
using System.Runtime.InteropServices;
using Brakkor.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The window's end of a frame, the same for the host's loop and the bench: the picture is drawn and handed to the
/// rasteriser at once, the frame-rate cap's wait comes next, and only then is the picture presented and the input
/// for the next frame read. raylib's EndDrawing does the hand-over, the present and the input in one call, and the
/// loop waited after it; on a software rasteriser its threads fill the pixels while the window's thread waits in
/// the present, so they now fill them during the cap's wait instead, and the present waits only for what is left.
/// </summary>
/// <remarks>
/// Input to picture stays one frame: the input is read right after a present, the frame made from it is presented
/// at the next one, and presents keep the pacer's grid (before, they came a frame's work after it). The frame's
/// picture is on the screen when <see cref="Present"/> returns, so a capture taken then shows the frame that was
/// updated and drawn in this pass of the loop.
/// </remarks>
public sealed partial class WindowFrame
{
    long _previousPresent = Stopwatch.GetTimestamp();

    /// <summary>When this frame started, its update ended, its drawing calls ended, the drawing was handed to the
    /// rasteriser, the cap's wait ended, and the picture was presented (Stopwatch timestamps).</summary>
    public long Started, Updated, Drawn, Submitted, Waited, Presented;

    /// <summary>The time between the last two presents (0 before the first): what the next update is given, as
    /// raylib's GetFrameTime told it when EndDrawing kept that clock.</summary>
    public float Seconds { get; private set; }

    /// <summary>The frame's work without the cap's wait: update, drawing, hand-over and present.</summary>
    public long WorkTicks => Presented - Started - (Waited - Submitted);

    public void Start() => Started = Stopwatch.GetTimestamp();

    public void UpdateDone() => Updated = Stopwatch.GetTimestamp();

    /// <summary>The drawing calls are done (the hand-over comes next).</summary>
    public void DrawingDone() => Drawn = Stopwatch.GetTimestamp();

    /// <summary>Draws the frame and hands it to the rasteriser: the batch's last quads go to the driver and the
    /// flush starts the rasteriser's threads on them, where the swap would only start them after the wait.</summary>
    public void Draw(Renderer renderer, Game game, Letterbox letterbox)
    {
        BeginDrawing();
        renderer.Draw(game, letterbox);
        DrawingDone();
        Submit();
    }

    /// <summary>Hands what was drawn since BeginDrawing to the rasteriser (for a frame drawn by other means).</summary>
    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        Submitted = Stopwatch.GetTimestamp();
    }

    /// <summary>The cap's wait, then the present (the swap waits for the rasteriser to finish, then copies the
    /// picture to the screen), then the input the next frame reads.</summary>
    public void Present(FramePacer pacer)
    {
        pacer.Wait();
        Waited = Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        Presented = Stopwatch.GetTimestamp();
        PollInputEvents();
        Seconds = (float)Stopwatch.GetElapsedTime(_previousPresent, Presented).TotalSeconds;
        _previousPresent = Presented;
    }

    /// <summary>The one OpenGL call raylib does not bind. Where the library has another name than Linux's, the
    /// flush is left out: the swap starts the rasteriser then, as before.</summary>
    static partial class Gl
    {
        static readonly bool Loaded = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out _);

        public static void Flush()
        {
            if (Loaded) glFlush();
        }

        [LibraryImport("libGL.so.1")]
        private static partial void glFlush();
    }
}
