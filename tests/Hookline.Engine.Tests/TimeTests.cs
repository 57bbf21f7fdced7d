/*
 * Tests what the engine drives by its clock: fixed updates, delayed calls, coroutines and tweens.
 * Most tests attach something to a game object, step the host by frames or seconds, and count what
 * has happened. Stepped seconds are real time, and the time scale turns them into game time, so
 * changing the scale between steps separates the two clocks. Small surpluses such as 3.01 s carry
 * the clock past a due moment despite float rounding.
 */
using System.Collections;
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public class TimeTests : EngineTestBase
{
    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Host.FrameTime = 0.01f;
        Step(100);
        // 100 frames of 0.01 s make one second, and about 50 fixed updates mean one every 0.02 s.
        // One either way is allowed for rounding; at half scale the same frames give about 25.
        Assert.InRange(counter.Count, 49, 51);

        Time.TimeScale = 0.5f;
        counter.Count = 0;
        Step(100);
        Assert.InRange(counter.Count, 24, 26);
    }

    [Fact]
    public void Repeating_call_ticks_once_per_game_second_and_slows_with_the_time_scale()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var ticks = 0;
        c.InvokeRepeating(() => ticks++, 1f, 1f);
        StepSeconds(3.01f);
        Assert.Equal(3, ticks);

        Time.TimeScale = 0.01f;
        // Ten real seconds at 0.01 are 0.1 game seconds. The game clock stands near 3.11 and the
        // fourth tick is due at 4, so none comes.
        StepSeconds(10f);
        Assert.Equal(3, ticks);

        c.CancelInvoke();
        Time.TimeScale = 1f;
        StepSeconds(5f);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Cancelling_one_call_leaves_the_others()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var a = 0;
        var b = 0;
        void A() => a++;
        void B() => b++;
        c.Invoke(A, 0.5f);
        c.Invoke(B, 0.5f);
        // Naming A again makes a new delegate, so the pending call has to be found by delegate
        // equality and not by reference.
        c.CancelInvoke(A);
        StepSeconds(1f);
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Routine_waits_real_time_through_a_slowed_game_but_game_waits_slow_down()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var realDone = false;
        var gameDone = false;
        c.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realDone = true));
        c.StartCoroutine(Wait(new WaitForSeconds(1f), () => gameDone = true));
        // Slowed after both waits have begun, so the game wait must follow the scale as it changes
        // and not fix its end at the start. It gets about 0.01 s of its one second.
        Time.TimeScale = 0.01f;
        StepSeconds(1.05f);
        Assert.True(realDone);
        Assert.False(gameDone);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_nested_iterators_finish_first()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner-end");
        }

        IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Inner();
            steps.Add("outer-end");
        }

        c.StartCoroutine(Outer());
        // Checked before any frame is stepped: starting runs the outer routine, enters the inner
        // one and stops at the inner one's first yield.
        Assert.Equal(["outer", "inner"], steps);
        Step(2);
        Assert.Equal(["outer", "inner", "inner-end", "outer-end"], steps);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var n = 0;
        IEnumerator Count()
        {
            while (true)
            {
                n++;
                yield return null;
            }
        }

        c.StartCoroutine(Count());
        Step(3);
        c.StopAllCoroutines();
        // Read after the stop, so the steps already taken do not count.
        var at = n;
        Step(3);
        Assert.Equal(at, n);

        c.StartCoroutine(Count());
        c.GameObject.SetActive(false);
        // Starting the routine has raised n once already, so the mark is taken again after that.
        at = n;
        Step(3);
        Assert.Equal(at, n);
    }

    [Fact]
    public void Routine_waits_for_a_condition_and_an_async_operation()
    {
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var flag = false;
        var op = new TestOperation();
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            yield return op;
            done = true;
        }

        c.StartCoroutine(Body());
        Step(5);
        flag = true;
        Step(5);
        // The condition has been met, so the routine is now held by the operation alone.
        Assert.False(done);
        op.Complete();
        Step();
        Assert.True(done);
    }

    [Fact]
    public void Tween_on_game_time_freezes_at_scale_zero_while_a_real_time_one_finishes()
    {
        var go = new GameObject("t");
        var realValue = 0f;
        var gameValue = 0f;
        Tweens.FromTo(0f, 1f, 1f, v => realValue = v).SetUpdate(true);
        Tweens.FromTo(0f, 1f, 1f, v => gameValue = v);
        // Scale zero gives the game tween no time at all, while 1.1 real seconds outlast the
        // other's one second.
        Time.TimeScale = 0f;
        StepSeconds(1.1f);
        Assert.Equal(1f, realValue);
        Assert.Equal(0f, gameValue);
        go.Transform.TweenLocalPosition(Vector3.One, 0.5f);
        // The target goes before its tween has run. The second stepped below is longer than the
        // tween's half second, so the tweens carry on with that target gone.
        EngineObject.DestroyImmediate(go);
        Time.TimeScale = 1f;
        StepSeconds(1f);
        Assert.Equal(1f, gameValue);
    }

    [Fact]
    public void Sequence_runs_steps_in_order_with_intervals_and_callbacks()
    {
        var events = new List<string>();
        var x = 0f;
        // The move ends at 0.5 s, the interval at 1 s, and the callback and the completion follow
        // there. Stopping at 0.75 s and 1.25 s looks between these moments. "moved 10" shows that
        // the last value is set before the step's completion is called.
        Tweens.Sequence()
            .Append(Tweens.FromTo(0f, 10f, 0.5f, v => x = v).OnComplete(() => events.Add($"moved {x}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("called"))
            .OnComplete(() => events.Add("done"));
        StepSeconds(0.75f);
        Assert.Equal(["moved 10"], events);
        StepSeconds(0.5f);
        Assert.Equal(["moved 10", "called", "done"], events);
    }

    [Fact]
    public void Default_real_time_flag_applies_to_new_tweens()
    {
        // Set before the tween is made, since it is a default for new ones.
        Tweens.DefaultUseRealTime = true;
        var t = Tweens.FromTo(0, 1, 1, _ => { });
        Assert.True(t.UseRealTime);
    }

    private static IEnumerator Wait(IWait wait, Action then)
    {
        // The code after the yield runs when the wait is over, which lets a test see its end
        // through the callback.
        yield return wait;
        then();
    }

    private sealed class FixedCounter : Component
    {
        public int Count;

        protected override void FixedUpdate() => Count++;
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the frame in which the operation ends.
        /// </summary>
        public void Complete() => Finish();
    }
}
