/*
 * Uses reflection to find the static fields of two assemblies, changes them, calls GameLayer.Reset
 * and compares each field with what it held before. Disturb decides how a field can be changed,
 * using Other for assignable fields and AddTo for read-only collections, while Shape reduces
 * values to something comparable. A second test resets onto another runtime and checks the derived
 * paths. A new static that Reset forgets therefore fails by name without this code being edited.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using SDK;

namespace Game.Tests.Boot;

/// <summary>
/// <see cref="GameLayer.Reset"/> covers every static of the game layer: each static field of the Game and Sdk
/// modules is set to another value, and the reset must bring each back. Only fields that never change after
/// start are left alone, and those are named here.
/// </summary>
public sealed class GameLayerResetTests : IDisposable
{
    // Process-wide on purpose: built once and never written again (see the remarks of GameLayer.Reset).
    private static readonly string[] KeptForTheProcess =
    {
        "BuildSettings.s_empty",
        "TimeUtil.s_systemClock",
        "Match.Hot.HotDllMgr.<AOTMetaAssemblyNames>k__BackingField",
        "Match.Hot.HotDllMgr.<hotPath>k__BackingField",
    };

    private readonly TempDirectory _dir = new();
    private readonly EngineRuntime _runtime;

    public GameLayerResetTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _dir.Combine("package"), DataDirectory = _dir.Combine("data") });
        // The starting values are taken after a reset onto this runtime, so the later reset onto
        // the same runtime must reproduce them, paths included.
        GameLayer.Reset(_runtime);
    }

    public void Dispose()
    {
        // The statics are reset while the runtime they point to is still alive.
        GameLayer.Reset(_runtime);
        _runtime.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Every_static_field_of_the_game_layer_is_restored()
    {
        var fields = StaticFields().ToArray();
        // One known field from each namespace guards against a scan that finds too little, which
        // would let the test pass without checking anything.
        Assert.Contains(fields, f => Name(f) == "GameDefine.resVersion");
        Assert.Contains(fields, f => Name(f) == "SDK.SdkMgr.instance");
        // An exempt field that is renamed or removed fails here, so the list cannot go stale
        // unnoticed.
        Assert.All(KeptForTheProcess, kept => Assert.Contains(fields, f => Name(f) == kept));

        // Shapes are stored, not the objects, because a collection changed in place would
        // otherwise be compared with itself.
        var initial = fields.ToDictionary(Name, f => Shape(f.GetValue(null)));
        // Disturb works as a filter with a side effect. ToArray runs it once per field and
        // finishes before the reset below; a lazy sequence would change fields again later.
        var changed = fields.Where(f => !KeptForTheProcess.Contains(Name(f))).Where(Disturb).Select(Name).ToArray();
        Assert.NotEmpty(changed);

        GameLayer.Reset(_runtime);

        // Exempt fields are compared as well, and since they were not disturbed they must simply
        // have kept their shape.
        var notRestored = fields.Where(f => !Equals(initial[Name(f)], Shape(f.GetValue(null)))).Select(Name).ToArray();
        Assert.Empty(notRestored);
        Assert.All(KeptForTheProcess, kept => Assert.DoesNotContain(kept, changed));
    }

    [Fact]
    public void The_paths_of_the_game_layer_follow_the_runtime_given()
    {
        // Its directories differ from those of the first runtime, so a path left over from the
        // constructor's reset would show.
        using var other = new EngineRuntime(new EngineOptions { PackageArea = _dir.Combine("p2"), DataDirectory = _dir.Combine("d2") });

        GameLayer.Reset(other);

        Assert.Equal(_dir.Combine("d2") + "/bundle", AssetBundleFramework.DownloadConfig.downLoadPath);
        Assert.Equal(_dir.Combine("d2") + "/async", AssetBundleFramework.AssetbundleLoader_Async.Download_Path_Async);
        Assert.Equal(_dir.Combine("p2") + "/Android", AssetBundleFramework.AssetbundleLoader.ROOT_PATH);
    }

    /// <summary>
    /// Open generic types are skipped because their statics cannot be read, and constants because
    /// they cannot change. Only types marked as compiler-generated are left out, so backing fields
    /// of auto-properties stay in. DeclaredOnly lists a field once, at its own type.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        new[] { typeof(GameLayer).Assembly, typeof(SdkMgr).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    /// <summary>
    /// The full type name keeps the keys unique, which ToDictionary requires, and it is the form
    /// used in KeptForTheProcess.
    /// </summary>
    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    // What "the same value" means here: equal for values and texts, else the type and, for collections, the count.
    private static object? Shape(object? value) => value switch
    {
        null => null,
        string or ValueType => value,
        IEnumerable when value.GetType().GetProperty("Count")?.GetValue(value) is int count => (value.GetType(), count),
        _ => value.GetType(),
    };

    /// <summary>Gives the field another value (or adds to a collection it holds); false when it cannot be changed.</summary>
    private static bool Disturb(FieldInfo f)
    {
        var value = f.GetValue(null);
        // A read-only field cannot be given another object, so the collection it holds gets one
        // more element, which changes the count that Shape records.
        if (f.IsInitOnly)
        {
            return value is not null && AddTo(value);
        }

        f.SetValue(null, Other(f.FieldType, value));
        return true;
    }

    /// <summary>
    /// The result must differ in Shape from the value given: "a" becomes "a-changed", 3 becomes 4,
    /// an enum takes its first other member. A null reference gets an object made without running
    /// its constructor; strings and delegates are handled before that, since GetUninitializedObject
    /// rejects string. Other objects become null.
    /// </summary>
    private static object? Other(Type type, object? value) => value switch
    {
        string s => s + "-changed",
        bool b => !b,
        int i => i + 1,
        float x => x + 1,
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        null when type == typeof(string) => "changed",
        null when typeof(Delegate).IsAssignableFrom(type) => MakeDelegate(type),
        null => RuntimeHelpers.GetUninitializedObject(type),
        _ => null,
    };

    /// <summary>
    /// Compiles a lambda with the delegate's own parameters that ignores them and returns the
    /// default of the return type, which for void is an empty body.
    /// </summary>
    private static Delegate MakeDelegate(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    private static bool AddTo(object collection)
    {
        var type = collection.GetType();
        if (collection is IDictionary dictionary)
        {
            // A string key cannot be made by Activator without arguments, so it gets a fixed text;
            // other key types get their default instance, for example 0 for int.
            var key = type.GetGenericArguments()[0] == typeof(string) ? (object)"added" : Activator.CreateInstance(type.GetGenericArguments()[0])!;
            dictionary[key] = null;
            return true;
        }

        // Looks for an Add that takes the element type. An array or an object that is no
        // collection has none, and false then keeps the field out of the changed list.
        var add = type.GetMethod("Add", new[] { type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object) });
        if (add is null)
        {
            return false;
        }

        // When the element is a value type, reflection turns the null argument into its default
        // value.
        add.Invoke(collection, new object?[] { type.GetGenericArguments()[0] == typeof(string) ? "added" : null });
        return true;
    }
}
