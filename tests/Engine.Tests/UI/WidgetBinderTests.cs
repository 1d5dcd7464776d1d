/*
 * Builds a small screen out of scene objects and checks how WidgetBinder fills marked fields from
 * child paths and how it reports what does not fit. Screen and Make build the tree, and the
 * private classes at the end are the views bound to it, some of them wrong on purpose. Add and
 * Need hold back missing or mistyped widgets until Check throws them together, so Check has to
 * come last; the static Bind does both steps in one call.
 */
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A screen's widgets are bound in one pass; whatever does not fit is named in one error at load.</summary>
public sealed class WidgetBinderTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Marked_fields_get_their_objects_and_components_arrays_by_number_and_code_adds_by_path()
    {
        var root = Screen();
        var binder = new WidgetBinder(root);
        var view = binder.Add(new Header());
        var dynamic = binder.Need<Button>("Keys/KA");
        binder.Check();

        Assert.Same(root.FindChild("Header/Title")!.GetComponent<TextLabel>(), view.Title);
        Assert.Same(root.FindChild("Header"), view.Bar);
        Assert.Equal(new[] { "Star1", "Star2", "Star3" }, view.Stars.Select(s => s.SceneObject.Name));
        Assert.Same(root.FindChild("Keys/KA")!.GetComponent<Button>(), dynamic);
        // A marked field declared in the base class is filled too, and two fields may share one
        // widget.
        Assert.Same(view.Title, view.BaseTitle);
    }

    [Fact]
    public void Every_missing_or_mistyped_widget_is_named_with_the_screen_in_one_error()
    {
        var root = Screen();
        // Only Star2 goes, so the array's other two paths still resolve and the error names just
        // this one.
        root.FindChild("Header/Star2")!.Destroy();

        var binder = new WidgetBinder(root, "Board");
        binder.Add(new Header());
        binder.Add(new Broken());
        // Need returns null for a missing widget instead of throwing; the problem waits for Check.
        Assert.Null(binder.Need<Image>("Keys/KQ"));
        var error = Assert.Throws<WidgetBindingException>(binder.Check);

        Assert.Equal("Board", error.Screen);
        // Problems stand in the order of the Add and Need calls: the star of Header, then the two
        // fields of Broken, then the key.
        Assert.Equal(
            new[]
            {
                "Header/Star2 (expected Image): no object there",
                "Header/Title (expected Button): the object has no Button",
                "Header/Nothing (expected TextLabel): no object there",
                "Keys/KQ (expected Image): no object there",
            },
            error.Problems);
        Assert.StartsWith("The screen Board does not fit its code: Header/Star2", error.Message);

        // The static form checks at once and names the root when no screen name is given.
        Assert.Contains("The screen Root ", Assert.Throws<WidgetBindingException>(() => WidgetBinder.Bind(new Broken(), root)).Message);
    }

    [Fact]
    public void A_field_that_cannot_hold_a_widget_is_a_fault_of_the_code_named_at_once()
    {
        var root = Screen();
        // Assert.Throws accepts only the exact type, so a missing Count is shown to raise a plain
        // InvalidOperationException, not a WidgetBindingException.
        Assert.Contains("array field needs a Count", Assert.Throws<InvalidOperationException>(() => WidgetBinder.Bind(new NoCount(), root)).Message);
        var error = Assert.Throws<WidgetBindingException>(() => WidgetBinder.Bind(new NotAWidget(), root));
        Assert.Contains("Header: a String is not a widget", error.Message);
    }

    private SceneObject Screen()
    {
        var root = new SceneObject(_runtime, "Root");
        root.AddComponent<UiRect>();
        var header = Make("Header", root);
        Make("Title", header).AddComponent<TextLabel>();
        for (var i = 1; i <= 3; i++)
        {
            Make("Star" + i, header).AddComponent<Image>();
        }

        // The inner call runs first and its result becomes the parent, which gives the path
        // Keys/KA.
        Make("KA", Make("Keys", root)).AddComponent<Button>();
        return root;
    }

    private SceneObject Make(string name, SceneObject parent)
    {
        var obj = new SceneObject(_runtime, name, parent);
        obj.AddComponent<UiRect>();
        return obj;
    }

    private class TitleBase
    {
        [Widget("Header/Title")] public TextLabel BaseTitle = null!;
    }

    private sealed class Header : TitleBase
    {
        [Widget("Header/Title")] public TextLabel Title = null!;
        [Widget("Header")] public SceneObject Bar = null!;
        /// <summary>
        /// From is the first number and Count the number of elements, so {0} becomes 1, 2 and 3:
        /// Header/Star1 to Header/Star3.
        /// </summary>
        [Widget("Header/Star{0}", Count = 3, From = 1)] public Image[] Stars = null!;
    }

    private sealed class Broken
    {
        [Widget("Header/Title")] public Button Title = null!;
        [Widget("Header/Nothing")] public TextLabel Nothing = null!;
    }

    private sealed class NoCount
    {
        [Widget("Header/Star{0}")] public Image[] Stars = null!;
    }

    private sealed class NotAWidget
    {
        [Widget("Header")] public string Name = null!;
    }
}
