/*
 * Finds the static fields of the game's assemblies by reflection and holds them against two
 * hand-kept lists, Reset and Kept. One test compares names in both directions, so neither a new
 * static nor a stale entry goes unnoticed. The other proves the Reset list by doing: it resets,
 * remembers the values, dirties every listed static, resets again and compares. Dirty supplies a
 * differing value by type for fields that can be assigned, while Fill and IsEmpty deal with
 * read-only containers, whose content changes but whose reference does not. A static of a new type
 * may need a case added to one of these helpers.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using vorlane;
using vorlane.app;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

/// <summary>
/// The process-wide state of the game, the engine and the executable, against <see cref="ProcessState.Reset"/>: every
/// writable static (and every read-only one that holds a container filled as the game runs) is either put back by
/// the reset or listed here as kept on purpose, with the reason; a new one fails until it is given one or the other.
/// Each one the reset claims is then dirtied and must come back.
/// </summary>
public class ProcessStateResetTests
{
    // Put back by ProcessState.Reset.
    static readonly string[] Reset =
    [
        "vorlane.AppUtil.TouchPosition", "vorlane.AppUtil.readScene", "vorlane.AppUtil.readFrame", "vorlane.AppUtil.readPhase",
        "vorlane.AppUtil.pressOwnedByUi", "vorlane.AppUtil.PhaseForTests",
        "vorlane.ColorData.backindex", "vorlane.ColorData.backthemeindex", "vorlane.ColorData.diff_count",
        "vorlane.ColorData.r_diff1", "vorlane.ColorData.g_diff1", "vorlane.ColorData.b_diff1",
        "vorlane.ColorData.r_diff2", "vorlane.ColorData.g_diff2", "vorlane.ColorData.b_diff2",
        "vorlane.GooglePlayUtil.isAuthed", "vorlane.GooglePlayUtil.boardId", "vorlane.GooglePlayUtil.isOnlySignin", "vorlane.GooglePlayUtil.isFirstTry",
        "vorlane.MapRule._currentRule", "vorlane.MapRule._currentIndex", "vorlane.MapRule.TightWeight",
        "vorlane.MonetizeControlBase.AdCount",
        "vorlane.Parameters.MONETIZE_ENABLE", "vorlane.Parameters.MONETIZE_DEBUG", "vorlane.Parameters.IS_USE_DEBUGWINDOW",
        "vorlane.Parameters.IS_2D_GAME", "vorlane.Parameters.IS_GRADITENT_SKY", "vorlane.Parameters.SeedOverride",
        "vorlane.PlayerStateProp.isWallDetect", "vorlane.PlayerStateProp.isGrounded", "vorlane.PlayerStateProp.isDeadPosition",
        "vorlane.PlayerStateProp.isSlip", "vorlane.PlayerStateProp.JumpStartTime", "vorlane.PlayerStateProp.model",
        "vorlane.PlayerStateProp.velocity", "vorlane.PlayerStateProp.roadTop", "vorlane.PlayerStateSlide.slidingTime",
        "vorlane.engine.GameRandom.x", "vorlane.engine.GameRandom.y", "vorlane.engine.GameRandom.z", "vorlane.engine.GameRandom.w",
        "vorlane.engine.Prefs.store", "vorlane.engine.EngineLog.RethrowExceptions",
        "vorlane.engine.EngineLog.ErrorCount", "vorlane.engine.EngineLog.ExceptionCount",
        "vorlane.engine.Scene.Current", "vorlane.engine.DebugLines.Enabled", "vorlane.engine.UiCanvas.Live", "vorlane.engine.UiInput.Live",
        "vorlane.engine.DebugLines.Lines",
        "vorlane.LUtil.Level", "vorlane.DebugLogWindow.buf", "vorlane.Signals.hub",
        "vorlane.GameSettings.PackageName", "vorlane.GameSettings.AdGameId", "vorlane.GameSettings.LeaderboardId",
        "vorlane.GameSettings.LeaderboardUrl", "vorlane.GameSettings.AllClearCourses", "vorlane.GameSettings.ClearDistance",
    ];

    // Process-wide on purpose and not reset, with the reason.
    static readonly Dictionary<string, string> Kept = new()
    {
        ["vorlane.CourseContent.items"] = "content built once per process, the same for every scenario",
        ["vorlane.engine.Resources.Items"] = "content registered once per process under fixed paths, the same for every session",
        ["vorlane.engine.HookTable.Cache"] = "which hooks each component type overrides: fixed by the code",
        ["vorlane.engine.RaylibUiRenderer.frame"] = "scratch lists of the frame being drawn, cleared by every frame",
        ["vorlane.engine.RaylibUiRenderer.covered"] = "scratch lists of the frame being drawn, cleared by every frame",
        ["vorlane.PrefsKeys.All"] = "the fixed list of keys the store knows",
        ["vorlane.MapGenerator.MeshPaths"] = "a fixed table of which mesh each piece type uses",
        ["vorlane.SoundContent.cache"] = "synthesised clips, made once per process and never changed",
        ["vorlane.SoundContent.clipsMade"] = "how many clips the process made, for the report; made clips are kept",
        ["vorlane.SoundContent.StartupMilliseconds"] = "how long the synthesis took, for the report",
        ["vorlane.SoundContent.EffectsMilliseconds"] = "how long the synthesis took, for the report",
        ["vorlane.SoundContent.MusicMilliseconds"] = "how long the synthesis took, for the report",
        ["vorlane.MapGenerator.BLOCK_BUFF_SIZE"] = "a tuning value the game and the tests never write",
        ["vorlane.PlayerModel.ScaleFactor"] = "a tuning value the game and the tests never write",
        ["vorlane.engine.EngineLog.InfoSink"] = "where the lines go: swapped by the tests that capture them and put back when they end",
        ["vorlane.engine.EngineLog.ErrorSink"] = "where the lines go: swapped by the tests that capture them and put back when they end",
        ["vorlane.engine.EngineLog.File"] = "the --log-file writer: the host opens it and closes and clears it at its end",
        ["vorlane.engine.EngineLog.FileError"] = "the host's log set-up, put back when the host ends",
        ["vorlane.engine.EngineLog.Session"] = "the host's log set-up, put back when the host ends",
        ["vorlane.engine.EngineLog.ConsoleQuiet"] = "the host's log set-up, put back when the host ends",
        ["vorlane.engine.EngineLog.Muted"] = "the host's log set-up, put back when the host ends",
        ["vorlane.engine.UriLauncher.Opener"] = "swapped by the tests that catch the store page and put back when they end",
        ["vorlane.engine.AtomicFile.LastDirectorySynced"] = "what the last save did, read right after it",
        ["vorlane.engine.ParticleSystem+GameRandomLocal.state"] = "the confetti's own generator; no scenario depends on where a flake flies",
        ["vorlane.engine.DisplayProbe.keeper"] = "the process's one X connection (held so the server never resets between windows)",
        ["vorlane.engine.DisplayProbe.Reason"] = "why no display could be reached; the same for the whole process",
        ["vorlane.engine.RaylibWindow.open"] = "the one raylib window a process may have open",
        ["vorlane.engine.RaylibUiRenderer.font"] = "the font atlas of the open window, unloaded when it closes",
        ["vorlane.engine.RaylibUiRenderer.FontName"] = "the font atlas of the open window, unloaded when it closes",
        ["vorlane.engine.RaylibUiRenderer.LeaveOutCovered"] = "true but inside a comparison of pictures, which puts it back itself",
        ["vorlane.engine.RaylibUiRenderer.LeftOut"] = "a count of the last frame drawn, set afresh by every frame",
        ["vorlane.engine.RaylibAudioDevice.deviceOpen"] = "the process's one audio device",
        ["vorlane.engine.RaylibAudioDevice.live"] = "the open device's mixer, read by raylib's audio callback (which has no user argument); cleared when the device closes",
        ["vorlane.engine.UriLauncher.failures"] = "a running count of failed opens; the title compares it with the count at each RATE press, so it is never reset",
        ["vorlane.engine.RaylibUiRenderer.triedSource"] = "the font atlas of the open window, unloaded when it closes",
        ["vorlane.engine.XConnectionGuard.installed"] = "the handler that guards the process's one X connection",
        ["vorlane.engine.XConnectionGuard.running"] = "the handler that guards the process's one X connection",
        ["vorlane.engine.XConnectionGuard.Lost"] = "the handler that guards the process's one X connection",
        ["vorlane.app.BuildInfo.id"] = "the build id, computed once from the assemblies",
        ["vorlane.app.GameHost.RegisterContent"] = "swapped by the content-check tests and put back when they end",
    };

    /// <summary>
    /// One type stands for each assembly to search; a static in an assembly not named here is not
    /// checked at all. Each assembly may appear only once, as a repeated one would yield its fields
    /// twice and break the count check and the dictionaries keyed by name.
    /// </summary>
    static readonly Assembly[] Assemblies = [typeof(GameControl).Assembly, typeof(Scene).Assembly, typeof(RaylibWindow).Assembly, typeof(GameHost).Assembly];

    /// <summary>
    /// Writable statics (fields that are not read-only, auto-properties by their backing field) and read-only ones that
    /// hold a container (a list, a dictionary, the hub): what a session can leave behind for the next.
    /// </summary>
    static IEnumerable<(string name, FieldInfo field)> WritableStatics() =>
        from asm in Assemblies
        from type in asm.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.IsGenericTypeDefinition
        from f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && (!f.IsInitOnly || HoldsContainer(f.FieldType))
        let backing = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name
        select ($"{type.FullName}.{backing}", f);

    /// <summary>
    /// Decides whether a read-only static still counts as changeable. Strings and arrays are
    /// enumerable too but are left out: a string cannot change, and a read-only array is treated as
    /// a fixed table. SignalHub is named outright, so it counts whether or not it is enumerable.
    /// </summary>
    static bool HoldsContainer(Type t) =>
        t == typeof(SignalHub) || (!t.IsArray && t != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(t));

    /// <summary>
    /// Needs no running game, as it compares only names and never reads a field's value.
    /// </summary>
    [Fact]
    public void EveryWritableStatic_IsResetOrKeptOnPurpose()
    {
        // Names have the form "namespace.Type.member", with "+" before a nested type. An
        // auto-property appears under its own name, because the compiler's "<Name>" wrapping of
        // the backing field is stripped, so the lists use the name seen in the source.
        var found = WritableStatics().Select(s => s.name).ToHashSet();
        // Sorted so that the failure message reads the same on each run, whatever order reflection
        // returns the types in.
        var unlisted = found.Where(n => !Reset.Contains(n) && !Kept.ContainsKey(n)).Order().ToList();
        Assert.True(unlisted.Count == 0,
            "process-wide state that GameTestReset does not put back and that is not listed as kept: " + string.Join(", ", unlisted) +
            ". Add its reset to ProcessState.Reset (and to Reset here), or list it in Kept with the reason.");
        // The opposite direction: an entry whose field was renamed, removed, or made read-only
        // without holding a container must leave the lists, or they would vouch for something that
        // does not exist.
        var gone = Reset.Concat(Kept.Keys).Where(n => !found.Contains(n)).ToList();
        Assert.True(gone.Count == 0, "listed but no longer a writable static: " + string.Join(", ", gone));
        // A name in both lists would claim that the static is reset and that it is deliberately
        // not reset.
        Assert.Empty(Reset.Intersect(Kept.Keys));
    }

    /// <summary>
    /// Works on the live statics of the process, so it must not overlap with other code that uses
    /// them.
    /// </summary>
    [Fact]
    public void ProcessStateReset_PutsBackEveryStaticItClaims()
    {
        var all = WritableStatics().Where(s => Reset.Contains(s.name)).ToList();
        // Guards the test against checking too little: an entry of Reset that matches no field, or
        // that is listed twice, makes the numbers differ instead of being skipped silently.
        Assert.Equal(Reset.Length, all.Count);
        // The two kinds need different handling: an assignable field gets a new value, while a
        // read-only one keeps its object and can only have its content changed.
        var fields = all.Where(s => !s.field.IsInitOnly).ToList();
        var containers = all.Where(s => s.field.IsInitOnly).ToList();
        try
        {
            // The first reset sets the baseline, so the result does not depend on what earlier
            // tests left in the statics.
            ProcessState.Reset();
            var clean = fields.ToDictionary(s => s.name, s => s.field.GetValue(null));
            // All the dirty values are worked out before the first one is written, and they are
            // kept because the check below must be able to recognise a dirty object that is still
            // in place.
            var dirty = fields.ToDictionary(s => s.name, s => Dirty(s.field.FieldType, s.field.GetValue(null)));
            // Writing through the field passes by any property setter, so no code reacts to the
            // odd values. The null target is right for a static field.
            foreach (var (name, f) in fields) f.SetValue(null, dirty[name]);
            // Containers are not compared with a remembered value; they only have to be empty
            // after the second reset.
            foreach (var (_, f) in containers) Fill(f.GetValue(null)!);
            ProcessState.Reset();
            // Failures are gathered instead of asserted one by one, so a single run names every
            // static that did not come back.
            var wrong = new List<string>();
            foreach (var (name, f) in fields)
            {
                // Value types, strings and fields that were null at the baseline must equal that
                // baseline: an int dirtied from 0 to 7 must read 0 again. For any other object
                // equality would be too strict, since a reset may build a new one, so it is enough
                // that the field is not null and no longer holds the dirty object.
                var now = f.GetValue(null);
                // A reset that makes a fresh object (a delegate, a store) counts when it replaced the dirty one.
                bool back = f.FieldType.IsValueType || f.FieldType == typeof(string) || clean[name] == null
                    ? Equals(now, clean[name])
                    : now != null && !ReferenceEquals(now, dirty[name]);
                if (!back) wrong.Add($"{name} is {now ?? "null"}, was {clean[name] ?? "null"}");
            }
            foreach (var (name, f) in containers)
                if (!IsEmpty(f.GetValue(null)!)) wrong.Add($"{name} still holds what the last session left");
            Assert.True(wrong.Count == 0, "ProcessState.Reset does not put back: " + string.Join("; ", wrong));
        }
        finally
        {
            // Runs on failure as well. Without it, the dirtied statics would stay in the process
            // and upset the tests that follow.
            GameTestReset.All();
        }
    }

    /// <summary>Leaves something in a container, as a session would.</summary>
    static void Fill(object container)
    {
        switch (container)
        {
            // Adds its listener through Signals and not through the object passed in, which only
            // selects this case. IsEmpty looks at the same signal, so the two must be changed
            // together.
            case SignalHub: Signals.Get<PlayerStateEvent>().AddListener(static _ => { }); break;
            case System.Collections.IList list:
                // Builds an element without running its constructor, since only the count matters.
                // This relies on the list being generic with its element type as the first type
                // argument.
                list.Add(RuntimeHelpers.GetUninitializedObject(list.GetType().GetGenericArguments()[0]));
                break;
            // Reached by containers that are not an IList, a Dictionary among them. Throwing makes
            // whoever lists such a static in Reset add a way to fill it, as an unfilled container
            // would pass the check without proving anything.
            default: throw new InvalidOperationException($"no way to fill {container.GetType()} yet: add one");
        }
    }

    /// <summary>
    /// The counterpart of Fill. For the hub it counts only the listeners of the one signal that
    /// Fill used, and a type it cannot count is an error, not taken as empty.
    /// </summary>
    static bool IsEmpty(object container) => container switch
    {
        SignalHub => Signals.Get<PlayerStateEvent>().ListenerCount == 0,
        System.Collections.ICollection c => c.Count == 0,
        _ => throw new InvalidOperationException($"no way to look into {container.GetType()} yet: add one"),
    };

    /// <summary>A value unlike <paramref name="current"/> of the field's type.</summary>
    static object? Dirty(Type type, object? current) => current switch
    {
        bool b => !b,
        int i => i + 7,
        long l => l + 7,
        uint u => u ^ 0x5a5a5a5au,
        float f => f + 1.5f,
        Vector3 v => v + new Vector3(1, 2, 3),
        string s => s + "-dirty",
        null when type == typeof(string) => "dirty",
        TouchInfo t => t == TouchInfo.None ? TouchInfo.Began : TouchInfo.None,
        null when type == typeof(int?) => 12345,
        null when type == typeof(TouchInfo?) => TouchInfo.Moved,
        // An empty object of a class stands in for a live one: the reset must drop it.
        null when type.IsClass && !type.IsAbstract => RuntimeHelpers.GetUninitializedObject(type),
        null => throw new InvalidOperationException($"no dirty value for {type} yet: add one"),
        _ when !type.IsValueType => null,
        _ => throw new InvalidOperationException($"no dirty value for {type} yet: add one"),
    };
}
