/*
 * Checks that an exception in game code ends only the call it came from, and that game time and
 * waits stay exact over long sessions and at other rates. For the faults, Rig boots a scene with a
 * button, a component that throws where it is told to and a Witness whose update count shows that
 * frames go on, and it gathers the error lines. The clock tests feed the host frames of chosen
 * lengths and compare times within small tolerances. The last test drives a GameClock on its own,
 * without a host.
 */
using System.Collections;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class FaultAndClockTests
{
    /// <summary>Throws from whichever callback the case names.</summary>
    private sealed class Faulty : Component
    {
        public string? throwIn;
        public int updates;
        /// <summary>
        /// Throws every time the named callback runs, not just the first. With null it never
        /// throws.
        /// </summary>
        private void Maybe(string where) { if (throwIn == where) throw new InvalidOperationException($"boom in {where}"); }
        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void Start() => Maybe("Start");
        /// <summary>
        /// Counted before throwing, so the count shows that Update was called even in frames where
        /// it failed.
        /// </summary>
        protected override void Update() { updates++; Maybe("Update"); }
    }

    /// <summary>Stands after the faulty object in tree order: it must keep getting its frames.</summary>
    private sealed class Witness : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost h = new(new SettingsStore());
        public readonly List<string> errors = new();
        public Faulty faulty = null!;
        public Witness witness = null!;
        public Button button = null!;
        private readonly IDisposable _listen;

        public Rig(string? throwIn)
        {
            // Has to listen before Boot, because Awake and OnEnable can already throw while the
            // scene is being built.
            _listen = Log.Listen(l => { if (l.StartsWith("error:")) lock (errors) errors.Add(l); });
            Log.EchoToStderr = false;
            h.host.RegisterScene("S", s =>
            {
                var btnGo = new GameObject("Btn", s.root);
                btnGo.rect.Place(0.5f, 0.5f, 0, 0, 200, 100);
                btnGo.AddComponent(new Image());
                button = btnGo.AddComponent(new Button());
                faulty = new GameObject("Faulty", s.root).AddComponent(new Faulty { throwIn = throwIn });
                witness = new GameObject("Witness", s.root).AddComponent(new Witness());
            });
            h.host.Boot("S");
        }

        /// <summary>
        /// The listener goes first, so nothing logged while the host shuts down is added to errors.
        /// </summary>
        public void Dispose() { _listen.Dispose(); h.Dispose(); }
    }

    /// <summary>
    /// The first four are callback names handed to Faulty; the others are acted out in the test's
    /// switch.
    /// </summary>
    public static TheoryData<string> Places => new() { "Awake", "OnEnable", "Start", "Update", "click", "routine first step", "routine after a wait", "poll" };

    [Theory]
    [MemberData(nameof(Places))]
    public void An_exception_is_logged_once_with_its_stack_and_ends_only_that_call(string place)
    {
        bool component = place is "Awake" or "OnEnable" or "Start" or "Update";
        using var r = new Rig(component ? place : null);
        int laterHandler = 0, otherRoutine = 0;
        // An iterator's body does not run until it is first stepped. Without the wait it therefore
        // throws inside StartCoroutine, and with it in a later frame.
        IEnumerator Throwing(bool waitFirst)
        {
            if (waitFirst) yield return new WaitForSeconds(0.1f);
            throw new InvalidOperationException($"boom in {place}");
        }
        IEnumerator Other() { yield return new WaitForSeconds(0.2f); otherRoutine++; }

        // A failed assertion inside is caught as well and shows up as a non-null ex.
        var ex = Record.Exception(() =>
        {
            switch (place)
            {
                case "click":
                    r.button.AddListener(() => throw new InvalidOperationException($"boom in {place}"));
                    r.button.AddListener(() => laterHandler++);
                    // The faulty handler throws on each of the three clicks, yet one error line is
                    // expected at the end.
                    for (int i = 0; i < 3; i++) r.h.Click("Btn");
                    Assert.Equal(3, laterHandler);      // the handler after the faulty one still runs
                    break;
                case "routine first step" or "routine after a wait":
                    var handle = r.witness.StartCoroutine(Throwing(place == "routine after a wait"));
                    r.witness.StartCoroutine(Other());
                    // Long enough for both the 0.1 s and the 0.2 s wait to end.
                    r.h.Wait(0.5);
                    // A routine ended by an exception counts as done.
                    Assert.True(handle.isDone);
                    Assert.Equal(1, otherRoutine);      // a routine started beside it still resumes
                    break;
                case "poll":
                    r.h.host.AddPoller(() => throw new InvalidOperationException($"boom in {place}"));
                    break;
            }
            // A fault in Update or in the poller is repeated in each of these frames, so the
            // single line below proves that repeats are not logged again.
            for (int i = 0; i < 10; i++) r.h.Frame();
        });

        Assert.Null(ex);
        Assert.True(r.witness.updates >= 10, $"the frame stopped: {r.witness.updates} updates");
        // Even a component whose Awake or Start threw keeps getting its updates.
        if (component) Assert.True(r.faulty.updates >= 10, "the faulty component lost its later frames");
        var line = Assert.Single(r.errors);
        Assert.Contains($"boom in {place}", line);
        Assert.Contains("   at ", line);   // the stack, to find the fault by
    }

    [Fact]
    public void A_routine_on_an_inactive_object_is_refused_with_a_log_line_and_never_runs()
    {
        using var r = new Rig(null);
        int ran = 0;
        IEnumerator R() { ran++; yield return null; ran++; }
        r.witness.gameObject.SetActive(false);

        Coroutine? handle = null;
        // The refusal is neither an exception nor a null handle: the caller gets a routine that is
        // already done.
        Assert.Null(Record.Exception(() => handle = r.witness.StartCoroutine(R())));
        Assert.NotNull(handle);
        Assert.True(handle!.isDone);
        r.witness.gameObject.SetActive(true);
        for (int i = 0; i < 5; i++) r.h.Frame();
        // Not even the first step ran, though it normally runs at once, and switching the object
        // back on does not start it late.
        Assert.Equal(0, ran);
        var line = Assert.Single(r.errors);
        Assert.Contains("Canvas/Witness", line);
        Assert.Contains("inactive", line);
    }

    [Theory]
    [InlineData(3600.0)]      // an hour
    [InlineData(86400.0)]     // a day
    [InlineData(604800.0)]    // a week
    public void A_second_of_frames_is_a_second_of_game_time_however_long_the_session(double before)
    {
        using var h = new HeadlessHost(new SettingsStore());
        h.host.RegisterScene("S", _ => { });
        h.host.Boot("S");
        // The desktop window hands over single-precision frame times.
        int frames = (int)Math.Round(before * 10);
        // An hour takes 36,000 frames and a week 6,048,000. 0.1f is really about 0.1000000015,
        // which adds some 0.009 s over the week, far inside the tolerance of about 0.6 s.
        for (int i = 0; i < frames; i++) h.host.Frame(0.1f);
        double t0 = h.time;
        Assert.InRange(t0, before * (1 - 1e-6), before * (1 + 1e-6));
        for (int i = 0; i < 60; i++) h.host.Frame(1f / 60f);
        // Catches a clock kept in single precision: near 604,800 s floats lie 0.0625 s apart, so
        // adding 1/60 s would round away and time would stand still.
        Assert.InRange(h.time - t0, 1.0 - 1e-6, 1.0 + 1e-6);
    }

    [Theory]
    [InlineData(0.0, 1.0 / 60, 1.5)]
    [InlineData(86400.0, 1.0 / 60, 1.5)]
    [InlineData(0.0, 0.3, 0.5)]
    [InlineData(86400.0, 0.07, 0.2)]
    public void Waits_in_a_row_fall_due_at_exact_multiples_of_their_length(double before, double step, double wait)
    {
        using var h = new HeadlessHost(new SettingsStore());
        Witness? w = null;
        h.host.RegisterScene("S", s => w = new GameObject("W", s.root).AddComponent(new Witness()));
        h.host.Boot("S");
        // One huge frame takes the clock a day ahead without stepping through it.
        if (before > 0) h.host.Frame(before);
        h.step = step;
        var resumed = new List<double>();
        IEnumerator R()
        {
            // Each wait has to count from when the last one was due, not from the frame that
            // resumed it. With steps of 0.3 and waits of 0.5, resuming falls at 0.6, 1.2, 1.5 and
            // 2.1. Counted from the resuming frame, the fourth would come at 2.4, beyond the 2.3
            // allowed.
            for (int k = 0; k < 10; k++) { yield return new WaitForSeconds((float)wait); resumed.Add(h.time); }
        }
        double start = h.time;
        w!.StartCoroutine(R());
        // Two spare steps, so the frame that ends the tenth wait is included.
        h.Wait(wait * 10 + step * 2);
        Assert.Equal(10, resumed.Count);
        for (int k = 1; k <= 10; k++)
        {
            double due = start + wait * k;
            // Resumed in the first frame that reaches its due time: not before, and less than a step after.
            Assert.InRange(resumed[k - 1], due - 1e-6, due + step + 1e-6);
        }
    }

    [Fact]
    public void A_rate_runs_game_time_and_its_waits_that_many_times_the_hosts_seconds_and_each_scene_starts_at_one()
    {
        using var h = new HeadlessHost(new SettingsStore());
        Witness? w = null;
        h.host.RegisterScene("S", s => w = new GameObject("W", s.root).AddComponent(new Witness()));
        h.host.Boot("S");
        var clock = h.host.Clock;
        clock.rate = 2;
        double resumedAt = -1;
        IEnumerator R() { yield return new WaitForSeconds(1f); resumedAt = clock.unscaledTime; }
        double start = clock.unscaledTime;
        w!.StartCoroutine(R());
        // One host second in all, which at rate 2 is two seconds of game time.
        for (int i = 0; i < 60; i++) h.host.Frame(1.0 / 60);
        Assert.InRange(clock.time, 2 - 1e-9, 2 + 1e-9);
        Assert.InRange(clock.unscaledTime, 1 - 1e-9, 1 + 1e-9);
        // The 1 s wait is measured in game time, so it takes half a host second, plus at most one
        // frame.
        Assert.InRange(resumedAt - start, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.rate = 0);
        h.host.LoadScene("S");
        // The reload happens at the end of this frame, and the rate of 2 must not carry over.
        h.Frame();
        Assert.Equal(1, clock.rate);
    }

    /// <summary>
    /// 20 is the highest scale accepted and 20.5 is refused, as are zero, negative numbers, text
    /// that is no number, NaN and infinity.
    /// </summary>
    [Theory]
    [InlineData("8", true)]
    [InlineData("0.5", true)]
    [InlineData("20", true)]
    [InlineData("20.5", false)]
    [InlineData("0", false)]
    [InlineData("-2", false)]
    [InlineData("fast", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    public void The_maintainers_time_scale_is_taken_when_it_is_a_rate_the_clock_can_run_at_and_refused_aloud_otherwise(string text, bool taken)
    {
        var lines = new List<string>();
        void Listen(string l) { lock (lines) lines.Add(l); }
        var listening = Log.Listen(Listen);
        try
        {
            var clock = new GameClock();
            // The variable is looked up through a function, so the test leaves the real
            // environment of the process alone.
            clock.UseEnvironmentScale(name => name == GameClock.TimeScaleVariable ? text : null);
            double expected = taken ? double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 1;
            Assert.Equal(expected, clock.hostScale);
            clock.Advance(0.5);
            // At a scale of 8, half a host second becomes 4 s of game time; a refused text leaves
            // the scale at 1 and gives 0.5 s.
            Assert.Equal(0.5 * expected, clock.time, 9);
            if (!taken) Assert.Contains(lines, l => l.Contains($"ZABU_TIME_SCALE=\"{text}\" is not a rate the clock can run at", StringComparison.Ordinal));
        }
        finally
        {
            // Detached even when an assertion fails, since the log outlives this test.
            listening.Dispose();
        }
    }
}

