/*
 * Checks that nothing of a game host outlives it, in two ways. Reflection lists the static fields
 * of the engine and game assemblies that can change, and each must appear in AllowList with a
 * reason, while each entry there must still match such a field. The other tests run real hosts:
 * one disposes a city run and checks that the static entry points no longer lead to it, the other
 * changes garage statics and checks that the next host starts with fresh values.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Prototypes;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Tests.Hosting;

/// <summary>State that lives for a host lives in its <see cref="HostState"/>: no static of the engine or the game holds it past the host.</summary>
public sealed class HostStateTests
{
    /// <summary>
    /// The only mutable statics of the engine and the game that the host does not hold, each with
    /// why it may outlive a host.
    /// </summary>
    private static readonly Dictionary<string, string> AllowList = new()
    {
        // The one pointer to the running host (one per flow of execution): every other entry point reads its state.
        ["Laneshift.Engine.Hosting.GameHost.RunningHost"] = "the running host of each flow of execution",
        ["Laneshift.Engine.Hosting.HostState.DetachedOfFlow"] = "what code outside any host sees, per flow of execution; never a host's",
        ["Laneshift.Engine.Hosting.HostState._partTypes"] = "numbers the kinds of host part, the same in every host",
        // Caches of what never changes while the process runs.
        ["Laneshift.Engine.Scene.ComponentTypeInfo.Cache"] = "which hooks each component type overrides",
        ["Laneshift.Engine.Input.Control.Keys"] = "key names, filled where declared",
        ["Laneshift.Game.Progress.StoredKeys.SingleKeys"] = "the stored key table, filled where declared",
        ["Laneshift.Engine.UI.UiRect.Structure"] = "a version that only grows, so a layout cached in one host never matches another's",
        ["Laneshift.Engine.Physics.PhysicsBody._scratch"] = "a scratch list per thread, empty between calls",
        ["Laneshift.Engine.Audio.AudioSource._fallback"] = "the silent device per thread of a source with no host, which keeps no state",
        ["Laneshift.Game.Content.CarCatalog.Parts"] = "the catalogue's materials and painted sprites that no garage or run changes",
        ["Laneshift.Game.Content.SoundSynth.Cache"] = "the synthesised sounds",
        ["Laneshift.Game.Content.HudArt._coin"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._left"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._right"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._pause"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._headLight"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._play"] = "a painted sprite",
        ["Laneshift.Game.Content.HudArt._padlock"] = "a painted sprite",
        ["Laneshift.Game.Content.ThemeScreen._padlock"] = "a painted sprite",
        ["Laneshift.Game.Content.CityRoad._materials"] = "road materials",
        ["Laneshift.Game.Content.DesertRoad._materials"] = "road materials",
        ["Laneshift.Game.Content.SnowRoad._materials"] = "road materials",
        ["Laneshift.Game.Content.PooledRoadScene._materials"] = "road materials",
        ["Laneshift.Game.Content.PooledRoadScene._sections"] = "road block templates",
        ["Laneshift.Game.Content.TrafficCars._templates"] = "traffic car templates",
        ["Laneshift.Game.Content.PlayerCarTemplate._coinText"] = "the floating coin text template",
        ["Laneshift.Game.Content.DemoScriptsScene._car"] = "a demo template",
        ["Laneshift.Game.Content.DemoScriptsScene._platforms"] = "demo templates",
        ["Laneshift.Game.Content.DemoScriptsScene._crate"] = "a demo template",
        ["Laneshift.Game.Content.ThemeProps._shared"] = "scenery meshes and materials",
        ["Laneshift.Game.Content.ThemeProps._billboard"] = "a scenery mesh",
        ["Laneshift.Game.Content.ThemeProps._tower"] = "a scenery mesh",
        ["Laneshift.Game.Content.ThemeProps._rotor"] = "a scenery mesh",
        ["Laneshift.Game.Garage.CarSelectionManager._positions"] = "the texts of small numbers",
    };

    /// <summary>
    /// One known type from each assembly is enough to find it: GameHost for the engine, GameState
    /// for the game.
    /// </summary>
    private static readonly Assembly[] Assemblies = { typeof(GameHost).Assembly, typeof(GameState).Assembly };

    /// <summary>
    /// A static is state unless it is a constant or a read-only field of a value that cannot
    /// change: a primitive, a string, a delegate, a read-only or immutable collection, a value or
    /// class whose own fields are all read-only values of that kind. A read-only array is a table
    /// written where it is declared. A value per flow or thread of execution is state.
    /// </summary>
    private static bool IsState(FieldInfo f) => !f.IsLiteral && !(f.IsInitOnly && IsImmutable(f.FieldType, new HashSet<Type>()));

    /// <summary>
    /// Decides whether a value of this type can change once its read-only field is set, by walking
    /// down through the types of its fields. The order of the tests matters, as the early ones
    /// settle types that the later, general ones would judge differently. One false anywhere makes
    /// the whole answer false.
    /// </summary>
    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsArray) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            // Their own fields do not tell that they hold a different, replaceable value per flow
            // or thread, so they are ruled out by name.
            if (d == typeof(AsyncLocal<>) || d == typeof(ThreadLocal<>)) return false;
            // The read-only collections are accepted without a look at their element types.
            // Nullable is only as immutable as the type it wraps, so that one is looked into.
            if (d == typeof(IReadOnlyDictionary<,>) || d == typeof(IReadOnlyList<>) || d == typeof(ImmutableArray<>) || d == typeof(Nullable<>))
                return d != typeof(Nullable<>) || IsImmutable(t.GetGenericArguments()[0], seen);
        }
        // The object behind an interface or an open abstract class may be of a type that changes,
        // so such a field counts as state. This has to follow the collection test above, which
        // accepts two interfaces.
        if (t.IsInterface || t.IsAbstract && !t.IsSealed) return false;
        // A type met before is either still being walked or has already passed, so true is right
        // for both; without this, a class with a field of its own type would recurse for ever.
        if (!seen.Add(t)) return true;
        // Private fields of a base class are not listed on the derived type, so each level of the
        // hierarchy is asked for its own. In a class each field must be read-only. In a struct a
        // writable field is accepted if its type is not a class, because a read-only static struct
        // cannot be changed field by field: Vector3 passes with its writable floats, while
        // List<int> fails on its writable fields.
        for (var type = t; type is not null && type != typeof(object) && type != typeof(ValueType); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!(f.IsInitOnly || t.IsValueType && !f.FieldType.IsClass) || !IsImmutable(f.FieldType, seen))
                    return false;
        return true;
    }

    /// <summary>
    /// Names each field as full type name, dot, field name, the form the AllowList keys must have.
    /// Types the compiler generates, such as closure classes, and types with open generic
    /// parameters are left out.
    /// </summary>
    private static IEnumerable<string> MutableStatics() =>
        from asm in Assemblies
        from type in asm.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.ContainsGenericParameters
        from f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where IsState(f)
        select $"{type.FullName}.{f.Name}";

    /// <summary>
    /// A new mutable static fails this test until it moves into the host's state or gets an
    /// AllowList entry with its reason.
    /// </summary>
    [Fact]
    public void Every_mutable_static_of_the_engine_and_the_game_is_held_by_the_host_or_allowed_with_a_reason()
    {
        var found = MutableStatics().ToHashSet();
        var stray = found.Where(name => !AllowList.ContainsKey(name)).Order().ToArray();
        Assert.True(stray.Length == 0, "statics outside the host's state:\n" + string.Join("\n", stray));
        // The opposite direction keeps the list honest: an entry also goes stale when its field is
        // renamed or becomes immutable, and must then be removed.
        var stale = AllowList.Keys.Where(name => !found.Contains(name)).Order().ToArray();
        Assert.True(stale.Length == 0, "allowed statics that no longer exist:\n" + string.Join("\n", stale));
    }

    /// <summary>
    /// The host, its log and its game state are kept in locals past the using block, so that what
    /// the static entry points return afterwards can be compared with them.
    /// </summary>
    [Fact]
    public void A_disposed_host_leaves_no_pointer_to_itself_or_its_run()
    {
        GameHost host;
        LogCapture log;
        GameState part;
        using (var run = GameFixture.CityRun())
        {
            host = run.Host;
            log = host.Log;
            // These must be set while the run lives; otherwise the null checks after disposal
            // would pass without proving anything.
            Assert.NotNull(UiController_PlayArea.instance);
            Assert.NotNull(TraficController.Instance);
            Assert.NotNull(CarController.dipperLightchange);
            part = GameState.Current;
            Assert.Same(part, host.State.Get<GameState>());
        }

        Assert.Null(GameHost.Current);
        // The log, clock, store, devices and game state still answer outside a host, so the test
        // asks for a different object instead of null.
        Assert.NotSame(log, Log.Sink);
        Assert.NotSame(host.Clock, GameTime.Clock);
        Assert.NotSame(host.Prefs, Prefs.Store);
        Assert.NotSame(host.Devices, Engine.Input.InputDevices.Current);
        Assert.Null(SceneManager.Current);
        Assert.Null(SceneWorld.Current);
        Assert.Null(Engine.Physics.PhysicsWorld.Current);
        Assert.Null(Engine.Tweening.TweenSystem.Current);
        Assert.Null(Engine.UI.UiEventSystem.Current);
        Assert.Null(Engine.Ads.AdvertSdk.Current);

        // The game's own singletons and delegates would keep a whole dead scene reachable if they
        // were still set.
        Assert.Null(UiController_PlayArea.instance);
        Assert.Null(TraficController.Instance);
        Assert.Null(AudioManager.Instance);
        Assert.Null(Laneshift.Game.Ads.AddmobAdds.instance);
        Assert.Null(CarController.dipperLightchange);
        Assert.Null(TraficController.checkTrafficDelegate);
        Assert.NotSame(part, GameState.Current);

        // A warning written now reaches no dead host's log.
        int lines = log.Count("written after the host is gone");
        Log.Info("written after the host is gone");
        Assert.Equal(lines, log.Count("written after the host is gone"));
    }

    /// <summary>
    /// The first host changes the statics and is disposed before the second is created. The second
    /// opens the front end rather than the garage, so no garage fills the car list before it is
    /// checked.
    /// </summary>
    [Fact]
    public void The_garage_picks_and_the_prototype_car_hook_start_afresh_with_each_host()
    {
        using (var garage = GameFixture.GarageVisit())
        {
            Assert.NotEmpty(Carselection.currentCarObj);
            // Set to values other than the starting ones, so that a leftover would show in the
            // assertions on the next host.
            Carselection.passRefDataString = s => s;
            Carselection.isColorFirstCall = false;
        }
        using var next = new GameFixture(SceneIndex.FrontEnd);
        Assert.Empty(Carselection.currentCarObj);
        Assert.Null(Carselection.decalObjRef);
        Assert.Null(Carselection.passRefDataString);
        Assert.True(Carselection.isColorFirstCall);
        Assert.Null(CarHandler.OnCarInitialized);
    }
}
