using Shamble.Engine.Animation;
using Shamble.Engine.Core;


namespace Shamble.Engine.Tests.Animation;

/// <summary>Small controllers and an animated object whose components record the events they get.</summary>
internal static class AnimatorFixture
{
    /// <summary>Frames of 1/64 s: exact in binary, so event and exit times fall between frames, never on them.</summary>
    public const float Dt = 1f / 64f;

    public sealed class Receiver : Behaviour
    {
        public List<string> Calls = new();

        // Named after the clip events of the animators that call them.
#pragma warning disable IDE1006
        public void animStep(string foot) => Calls.Add("animStep:" + foot);

        public void Count(int n) => Calls.Add("Count:" + n);

        public void Scale(float f) => Calls.Add("Scale:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Clip events reach non-public operations too.
        private void atkanimtrig() => Calls.Add("atkanimtrig");
#pragma warning restore IDE1006
    }

    public static (Host Host, Animator Animator, Receiver Receiver) Animate(AnimatorController controller)
    {
        var host = TestHost.Create();
        var o = host.CreateObject("Zumbi");
        Animator animator;
        Receiver receiver;
        using (host.DeferMoments())
        {
            animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            receiver = o.AddComponent<Receiver>();
        }

        return (host, animator, receiver);
    }

    /// <summary>One layer: "A" (looping, 1 s) and "B"; A → B on the condition given.</summary>
    public static AnimatorController TwoStates(AnimatorParameterKind kind, AnimatorConditionMode mode, float threshold)
    {
        var c = new AnimatorController { Name = "two" }.AddParameter("p", kind);
        var layer = c.AddLayer("Base");
        layer.AddState("A").AddTransition("B").When("p", mode, threshold);
        layer.AddState("B");
        return c;
    }

    public static void Frames(this Host host, int frames) => host.RunFrames(frames, Dt);
}
