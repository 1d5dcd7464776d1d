/*
 * Checks how calls made by name through NativeClassRegistry reach a registered host object, and
 * how failures come back. Each test gets its own EngineRuntime, whose registry holds the recording
 * helper under one class name. Calls go through an object from NewObject, or straight through the
 * registry, and the test then compares the returned value, the recorded arguments or the text of
 * the NativeBridgeException.
 */
using Engine;
using Engine.Native;

namespace Game.Tests.Bridge;

public sealed class NativeTransportTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly FakeNativeHelper _helper = new();
    private readonly NativeClassRegistry _registry;

    /// <summary>
    /// The registry receives the very instance kept in _helper, so results set there and calls
    /// recorded there are those of the bridge.
    /// </summary>
    public NativeTransportTests()
    {
        _registry = NativeClassRegistry.Of(_runtime);
        _registry.Register("com.example.Helper", _helper);
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Static_calls_pass_typed_arguments_in_order_and_convert_results()
    {
        var obj = _registry.NewObject("com.example.Helper");
        _helper.Results["getNgister"] = "token";
        _helper.Results["isNetworkAvailable"] = 1;
        _helper.Results["hasSafeArea"] = true;

        obj.CallStatic("openWebViewDialog", "t", "u", 2, "x");
        obj.CallStatic("cancelVibrator");
        // The null takes the place of the whole argument array, not of one argument, and still
        // reaches the method without parameters: the count below is 2.
        obj.CallStatic("cancelVibrator", null);

        Assert.Equal("token", obj.CallStatic<string>("getNgister", "/r", "5", "n"));
        Assert.Equal(1, obj.CallStatic<int>("isNetworkAvailable"));
        Assert.True(obj.CallStatic<bool>("hasSafeArea"));
        Assert.Null(obj.CallStatic<string>("getConfig"));
        Assert.Equal(new object[] { "t", "u", 2, "x" }, _helper.ArgsOf("openWebViewDialog"));
        Assert.Equal(2, _helper.Count("cancelVibrator"));
        Assert.Same(_registry, NativeClassRegistry.Of(_runtime));
        Assert.StartsWith("com.example.Helper@", obj.ToString());
    }

    /// <summary>
    /// Arguments are matched by type with no conversion. setVibrator takes an int, so "10" (a
    /// String) and 10L (J) both miss it, and two ints give (II), which does not fit showToast's
    /// single string.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", new object[0], "name='noSuchMethod' signature='()V'")]
    [InlineData("setVibrator", new object[] { "10" }, "name='setVibrator' signature='(Ljava/lang/String;)V'")]
    [InlineData("setVibrator", new object[] { 10L }, "name='setVibrator' signature='(J)V'")]
    [InlineData("showToast", new object[] { 1, 2 }, "name='showToast' signature='(II)V'")]
    public void A_call_without_a_matching_static_method_fails_with_the_platform_error(string method, object[] args, string detail)
    {
        var obj = _registry.NewObject("com.example.Helper");
        var error = Assert.Throws<NativeBridgeException>(() => obj.CallStatic(method, args));
        Assert.Equal($"java.lang.NoSuchMethodError: no static method with {detail} in class Lcom/example/Helper;", error.Message);
    }

    [Fact]
    public void The_result_type_is_part_of_the_signature()
    {
        var obj = _registry.NewObject("com.example.Helper");
        // getConfig returns a string and showToast returns nothing, so asking for an int, for no
        // result or for a string finds no match, although the names and arguments fit.
        Assert.Throws<NativeBridgeException>(() => obj.CallStatic<int>("getConfig"));
        Assert.Throws<NativeBridgeException>(() => obj.CallStatic("getConfig"));
        Assert.Throws<NativeBridgeException>(() => obj.CallStatic<string>("showToast", "x"));
    }

    [Fact]
    public void Unknown_classes_constructor_arguments_and_native_errors_reach_the_caller()
    {
        var missing = Assert.Throws<NativeBridgeException>(() => _registry.NewObject("com.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", missing.Message);

        var ctor = Assert.Throws<NativeBridgeException>(() => _registry.NewObject("com.example.Helper", "x"));
        Assert.Contains("name='<init>' signature='(Ljava/lang/String;)V'", ctor.Message);

        var broken = Assert.Throws<NativeBridgeException>(() => _registry.CallStatic("com.example.Helper", "fail"));
        // The host's own exception is kept as the inner one, and its text is repeated in the outer
        // message.
        Assert.IsType<InvalidOperationException>(broken.InnerException);
        Assert.Contains("the native side broke", broken.Message);
    }

    [Fact]
    public void A_host_with_a_method_the_bridge_cannot_carry_is_refused_at_registration()
    {
        Assert.Throws<ArgumentException>(() => _registry.Register("com.example.Bad", new BadHost()));
        // The refusal leaves nothing behind: the class name stays unregistered.
        Assert.False(_registry.IsRegistered("com.example.Bad"));
    }

    /// <summary>
    /// Its only bridge method takes a long, which is enough for the whole host to be refused.
    /// </summary>
    private sealed class BadHost
    {
        [NativeMethod("takesLong")]
        public void TakesLong(long value)
        {
        }
    }
}
