using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class EventHookCallTests
{
    public static TheoryData<string, string, object> ArgumentCalls => new()
    {
        { "Tally", "Add", 3 },
        { "Tally", "Add", 3L }, // converted to the int parameter
        { "Tally", "Say", "hi" },
        { "Tally", "Watch", "the object itself" },
        { "Tally", "Add", 3.0f },
    };

    /// <summary>A call with an argument passes it without reflection's argument array or a fresh conversion.</summary>
    [Theory]
    [MemberData(nameof(ArgumentCalls))]
    public void A_call_with_an_argument_allocates_nothing_after_the_first(string component, string operation, object argument)
    {
        var host = TestHost.Create();
        var o = host.CreateObject("target");
        var tally = o.AddComponent<Tally>();
        var hook = new EventHook();
        hook.Bindings.Add(new HookBinding { Target = o, Component = component, Operation = operation, Argument = argument is "the object itself" ? o : argument });

        // Two calls first: the runtime finishes setting up the first compiled call of the process on its second run.
        hook.Invoke();
        hook.Invoke();
        var before = GC.GetAllocatedBytesForCurrentThread();
        hook.Invoke();
        hook.Invoke();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, host.ExceptionCount);
        Assert.Equal(4, tally.Calls);
    }

    /// <summary>Switching an object (with a child and behaviours) off and on from a hook walks storage made by the first switch.</summary>
    [Fact]
    public void Switching_an_object_off_and_on_from_a_hook_allocates_nothing_after_the_first_time()
    {
        var host = TestHost.Create();
        var sign = host.CreateObject("sign");
        var child = host.CreateObject("board", sign.Transform);
        var signCounts = AddCounts(sign);
        var boardCounts = AddCounts(child);
        var hook = new EventHook();
        hook.Bindings.Add(new HookBinding { Target = sign, Component = "SceneObject", Operation = "SetActive", Argument = false });
        hook.Bindings.Add(new HookBinding { Target = sign, Component = "SceneObject", Operation = "SetActive", Argument = true });

        hook.Invoke();
        hook.Invoke();
        var before = GC.GetAllocatedBytesForCurrentThread();
        hook.Invoke();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((3, 4), (signCounts.Disables, signCounts.Enables));
        Assert.Equal((3, 4), (boardCounts.Disables, boardCounts.Enables));
        Assert.True(child.ActiveInHierarchy);
    }

    private static EnableCounts AddCounts(SceneObject o)
    {
        using (o.Host.DeferMoments())
        {
            return o.AddComponent<EnableCounts>();
        }
    }

    /// <summary>The component a hook found is kept only while the target's components stay as they were.</summary>
    [Fact]
    public void A_hook_calls_the_component_the_target_has_now()
    {
        var host = TestHost.Create();
        var o = host.CreateObject("target");
        var first = o.AddComponent<Tally>();
        var hook = new EventHook();
        hook.Bindings.Add(new HookBinding { Target = o, Component = "Tally", Operation = "Add", Argument = 2 });

        hook.Invoke();
        host.Destroy(first);
        var second = o.AddComponent<Tally>();
        hook.Invoke();
        hook.Bindings[0].Component = typeof(Tally).FullName!;
        hook.Invoke();

        Assert.Equal((1, 2), (first.Calls, second.Calls));
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>An operation that returns a value is called as any other; what it returns is dropped.</summary>
    [Fact]
    public void A_hook_calls_an_operation_that_returns_a_value()
    {
        var host = TestHost.Create();
        var o = host.CreateObject("target");
        var tally = o.AddComponent<Tally>();
        var hook = new EventHook();
        hook.Bindings.Add(new HookBinding { Target = o, Component = "Tally", Operation = "AddAndTell", Argument = 5 });

        hook.Invoke();
        hook.Invoke();

        Assert.Equal((2, 10), (tally.Calls, tally.Sum));
        Assert.Equal(0, host.ExceptionCount);
    }

    public static TheoryData<ExceptionPolicy, string, object> FailingCalls => new()
    {
        { ExceptionPolicy.LogAndContinue, "Fail", 7 },
        { ExceptionPolicy.Rethrow, "Fail", 7 },
        { ExceptionPolicy.LogAndContinue, "Toggle", "maybe" },
        { ExceptionPolicy.Rethrow, "Toggle", "maybe" },
    };

    /// <summary>
    /// An operation that throws is reported with its own exception (not a reflection wrapper), and an argument that
    /// does not convert is reported at every call (a failed conversion is not kept).
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void A_failing_call_with_an_argument_is_reported_with_its_own_exception(ExceptionPolicy policy, string operation, object argument)
    {
        var host = new Host(new HostOptions { Seed = 1, Exceptions = policy });
        var o = host.CreateObject("target");
        o.AddComponent<Tally>();
        var hook = new EventHook();
        hook.Bindings.Add(new HookBinding { Target = o, Component = "Tally", Operation = operation, Argument = argument });
        var expected = operation == "Fail" ? typeof(InvalidOperationException) : typeof(FormatException);

        for (var call = 1; call <= 2; call++)
        {
            if (policy == ExceptionPolicy.Rethrow)
            {
                var e = Assert.Throws<HostCallException>(hook.Invoke);
                Assert.IsType(expected, e.InnerException);
                Assert.StartsWith("event hook " + operation + " of ", e.Message);
            }
            else
            {
                hook.Invoke();
                Assert.Equal(call, host.ExceptionCount);
                var line = host.Log.Last(1)[0];
                Assert.Contains("event hook " + operation + " of ", line);
                Assert.Contains(expected.FullName + ":", line);
                Assert.DoesNotContain(nameof(System.Reflection.TargetInvocationException), line);
            }
        }
    }

    /// <summary>Counts its enables and disables (without allocating, unlike a log of them).</summary>
    private sealed class EnableCounts : Behaviour
    {
        public int Enables;

        public int Disables;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }

    /// <summary>A component with one-argument operations for hooks; counts the calls that went through.</summary>
    private sealed class Tally : Component
    {
        public int Calls;

        public int Sum;

        public string Last = string.Empty;

        public SceneObject? Watched;

        public void Add(int n)
        {
            Sum += n;
            Calls++;
        }

        public void Say(string text)
        {
            Last = text;
            Calls++;
        }

        public void Watch(SceneObject o)
        {
            Watched = o;
            Calls++;
        }

        public void Toggle(bool on) => Calls += on ? 1 : 0;

        public int AddAndTell(int n)
        {
            Add(n);
            return Sum;
        }

        public void Fail(int n) => throw new InvalidOperationException("no " + n);
    }
}
