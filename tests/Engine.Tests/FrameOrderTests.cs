/*
 * Runs one host frame and checks the order of its stages. Each participant, from the posted
 * callback to the end-of-frame task, appends its own entry to one shared list, so the finished
 * list shows the order of the frame. They are all registered before RunFrame is called.
 */
using System.Collections;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests;

[Collection("process-wide state")]
public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string>? Order;
        protected internal override void OnFirstFrame() => Order!.Add("first-frame handler");
        protected internal override void OnFrame() => Order!.Add("per-frame handler");
    }

    private sealed class Input(List<string> order) : IInputSource
    {
        public void Poll(GameHost host) => order.Add("input");
    }

    private sealed class Renderer(List<string> order) : IFrameRenderer
    {
        public void Draw(GameHost host) => order.Add("draw");
    }

    [Fact]
    public void A_frame_runs_posts_input_handlers_tasks_drawing_and_end_of_frame_waits_in_that_order()
    {
        using var host = new GameHost();
        var order = new List<string>();
        host.Input = new Input(order);
        host.Renderer = new Renderer(order);
        var recorder = new SceneObject("o").AddComponent<Recorder>();
        // Set only after AddComponent, so the handlers must not run before RunFrame; they would
        // find Order null.
        recorder.Order = order;
        // Only the code after the yield records anything, so the entry marks the resumption, not
        // the start.
        IEnumerator Next() { yield return null; order.Add("task resumed"); }
        IEnumerator AtEnd() { yield return EndOfFrame.Instance; order.Add("end-of-frame wait"); }
        recorder.StartTask(Next());
        recorder.StartTask(AtEnd());
        host.Context.Post(_ => order.Add("posted callback"), null);

        host.RunFrame();

        Assert.Equal(
            ["posted callback", "input", "first-frame handler", "per-frame handler", "task resumed", "draw", "end-of-frame wait"],
            order);
    }
}
