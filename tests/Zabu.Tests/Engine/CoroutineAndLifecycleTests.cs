/*
 * Checks when coroutines resume and which lifecycle callbacks a component gets as objects are
 * switched on and off and scenes change. Host boots scene A with a Probe that records its
 * callbacks, and registers an empty scene B to move to. Tests then step the game with Frame or
 * Wait and compare what was recorded. LoadScene only requests the change, which happens at the end
 * of a frame, so a Frame has to follow it before the new scene is checked.
 */
using System.Collections;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class CoroutineAndLifecycleTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        /// <summary>
        /// Recorded the first time only, so the expected lists do not depend on how many frames
        /// ran.
        /// </summary>
        protected override void Update() { if (!calls.Contains("Update")) calls.Add("Update"); }
        protected override void OnDisable() => calls.Add("OnDisable");
    }

    /// <summary>
    /// Boot runs the scene's builder before it returns, which is what fills obj and probe. The
    /// optional builder runs last, on the same scene. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost h, GameObject go, Probe p) Host(Action<Scene>? more = null)
    {
        var h = new HeadlessHost(new SettingsStore());
        Probe? probe = null; GameObject? obj = null;
        h.host.RegisterScene("A", s => { obj = new GameObject("Obj", s.root); probe = obj.AddComponent(new Probe()); more?.Invoke(s); });
        h.host.RegisterScene("B", _ => { });
        h.host.Boot("A");
        return (h, obj!, probe!);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_resumes_after_game_seconds()
    {
        var (h, _, p) = Host();
        using var _h = h;
        var steps = new List<(string, double)>();
        IEnumerator R()
        {
            steps.Add(("first", Time.time));
            yield return new WaitForSeconds(0.5f);
            steps.Add(("second", Time.time));
            yield return new WaitForSeconds(1f);
            steps.Add(("third", Time.time));
        }
        h.Frame();
        double started = h.time;
        p.StartCoroutine(R());
        Assert.Equal(new[] { "first" }, steps.Select(s => s.Item1));
        // 0.49 s is just short of the 0.5 s wait; the next 0.02 s brings the total to 0.51 and
        // passes it.
        h.Wait(0.49f);
        Assert.Single(steps);
        h.Wait(0.02f);
        Assert.Equal(2, steps.Count);
        Assert.InRange(steps[1].Item2 - started, 0.5f, 0.52f);
        // The total is now about 1.48 s, short of the 1.5 s at which the second wait ends; 0.05 s
        // more passes it.
        h.Wait(0.97f);
        Assert.Equal(2, steps.Count);
        h.Wait(0.05f);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void Routines_die_with_their_scene_and_with_their_object()
    {
        var (h, go, p) = Host();
        using var _h = h;
        int resumed = 0;
        IEnumerator R() { yield return new WaitForSeconds(0.2f); resumed++; }
        p.StartCoroutine(R());
        go.SetActive(false);
        // Well past the 0.2 s wait, so a routine that had outlived the deactivation would have
        // raised resumed.
        h.Wait(0.5f);
        Assert.Equal(0, resumed);

        go.SetActive(true);
        p.StartCoroutine(R());
        h.host.LoadScene("B");
        // Ends scene A long before the new routine's 0.2 s are up.
        h.Frame();
        h.Wait(0.5f);
        Assert.Equal(0, resumed);
        Assert.Equal("B", h.scene.name);
    }

    [Fact]
    public void Lifecycle_follows_activation()
    {
        var (h, go, p) = Host();
        using var _h = h;
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        h.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.calls);
        // Switching off and on again repeats OnDisable and OnEnable, but neither Awake nor Start.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable" }, p.calls);
        h.host.LoadScene("B");
        Assert.Equal(6, p.calls.Count);  // not before the end of the frame
        h.Frame();
        Assert.Equal("OnDisable", p.calls[^1]);
    }

    [Fact]
    public void Child_of_an_inactive_parent_wakes_only_when_the_parent_shows()
    {
        Probe? child = null; GameObject? parent = null;
        var (h, _, _) = Host(s =>
        {
            parent = new GameObject("Parent", s.root);
            // Switched off before the child is added, so the child has never been active when its
            // component arrives.
            parent.SetActive(false);
            child = new GameObject("Child", parent).AddComponent(new Probe());
        });
        using var _h = h;
        Assert.Empty(child!.calls);
        parent!.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, child.calls);
    }

    [Fact]
    public void Scene_change_takes_effect_at_the_end_of_the_frame()
    {
        string? seenDuringFrame = null;
        var h = new HeadlessHost(new SettingsStore());
        using var _h = h;
        h.host.RegisterScene("B", _ => { });
        h.host.RegisterScene("A", s => new GameObject("X", s.root).AddComponent(new Loader(() =>
        {
            // Called from within Update, so the old scene must still be current on the next line.
            h.host.LoadScene("B");
            seenDuringFrame = h.host.CurrentScene!.name;
        })));
        h.host.Boot("A");
        h.Frame();
        Assert.Equal("A", seenDuringFrame);
        Assert.Equal("B", h.scene.name);
    }

    private sealed class Loader(Action a) : Component
    {
        private bool _done;
        /// <summary>
        /// The flag is set before the call, so the action runs once even if it throws.
        /// </summary>
        protected override void Update() { if (!_done) { _done = true; a(); } }
    }

    [Fact]
    public void A_disposed_game_is_no_longer_the_current_one_for_a_game_created_after_it()
    {
        var first = new HeadlessHost(new SettingsStore());
        first.host.RegisterScene("S", _ => { });
        first.host.Boot("S");
        // Disposed before the second host is built, so nothing of the first may linger in the
        // static GameHost.Current.
        first.Dispose();
        using var second = new HeadlessHost(new SettingsStore());
        Assert.Same(second.host, GameHost.Current);
    }
}
