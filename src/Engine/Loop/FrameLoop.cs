using Engine.Gui;
using Engine.Rendering;

namespace Engine.Loop;

/// <summary>One frame of the engine, top to bottom in the order game code relies on.</summary>
sealed class FrameLoop
{
    readonly EngineRuntime runtime;
    readonly IRenderBackend backend;
    readonly Action fixedStep;
    bool focused = true;

    public FrameLoop(EngineRuntime runtime, IRenderBackend backend)
    {
        this.runtime = runtime;
        this.backend = backend;
        fixedStep = () =>
        {
            runtime.Lifecycle.RunFixedUpdate();
            runtime.Routines.RunFixedStep();
        };
    }

    public void RunFrame()
    {
        var time = runtime.Time;
        var lifecycle = runtime.Lifecycle;
        var routines = runtime.Routines;
        time.BeginFrame();

        // input, then the work other threads handed to the main thread
        backend.PollInput(runtime.Input);
        NoticeFocus();
        runtime.Dispatch.RunPending();

        // fixed steps; start hooks come first so a new component's first FixedUpdate follows its Start
        lifecycle.RunStarts();
        time.RunFixedSteps(fixedStep);

        // per-frame updates, routines, tweens, late updates
        lifecycle.RunStarts();
        lifecycle.RunUpdate();
        routines.RunFramePass();
        runtime.Tweens.Update(time.DeltaTime);
        lifecycle.RunLateUpdate();
        Audio.AudioMixer.Existing?.Update(time.UnscaledDeltaTime);

        // rendering: the frame is cleared, then the cameras draw in depth order
        backend.BeginFrame(Color.black);
        backend.DrawCameras(RenderPass.Run(time.DeltaTime));

        // debug GUI
        GuiFrame.Begin();
        lifecycle.RunOnGUI();
        GuiFrame.End(backend);

        // end of frame: deferred destructions, then the routines waiting for the frame's end
        lifecycle.RunDueDestroys();
        routines.RunEndOfFrame();
        backend.EndFrame(Application.targetFrameRate);
    }

    void NoticeFocus()
    {
        var now = runtime.AppState.IsFocused;
        if (now == focused) return;
        focused = now;
        foreach (var b in Objects.LifecycleState.LiveBehaviours(runtime.Scenes))
            if (!b.IsDestroyed) b.RunApplicationFocus(now);
    }
}
