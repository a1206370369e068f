/*
 * Records what a PointerInputModule tells the current pointer and compares the record, in order,
 * with the expected calls. World builds the scene, two JournalPointers that write to one shared
 * journal, and the Aim object whose yaw decides what the ray meets. A test makes a pointer
 * current, steps frames with a yaw and keys, and calls Take to read and empty the journal.
 * PointerManager.Pointer is static, so it is cleared both when a World is built and after each
 * test.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Pointers;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Pointers;

/// <summary>
/// The input module tells the current pointer what its ray meets on a world canvas 5 m ahead (4 by 3 m, an image
/// filling its middle): enter, hover every frame it stays, exit; its clicks; and hands over when the pointer changes.
/// </summary>
[Collection(PointerManagerCollection.Name)]
public sealed class PointerInputModuleTests : IDisposable
{
    /// <summary>
    /// Leaves no pointer behind for the next test that uses the shared manager.
    /// </summary>
    public void Dispose() => PointerManager.Pointer = null;

    /// <summary>A pointer that writes down what the input module tells it.</summary>
    private sealed class JournalPointer(string name, List<string> journal) : BasePointer
    {
        /// <summary>
        /// Must exceed the 5 m to the canvas, or the ray would end before reaching the image.
        /// </summary>
        public override float MaxPointerDistance => 10f;
        public override Vector3 LineEndPoint => Vector3.Zero;

        private void Note(string e) => journal.Add($"{name}.{e}");
        public override void OnInputModuleEnabled() => Note("enabled");
        public override void OnInputModuleDisabled() => Note("disabled");
        /// <summary>
        /// Notes the hit's world Z rounded to whole metres, so a hit on the canvas reads "enter
        /// image 5".
        /// </summary>
        public override void OnPointerEnter(RaycastResult raycastResult, PointerRay ray, bool isInteractive) =>
            Note($"enter {raycastResult.Target.Name} {MathF.Round(raycastResult.WorldPosition.Z)}");
        public override void OnPointerHover(RaycastResult raycastResult, PointerRay ray, bool isInteractive) => Note("hover");
        public override void OnPointerExit(SceneObject? previousObject) => Note($"exit {previousObject?.Name}");
        public override void OnPointerClickDown() => Note("down");
        public override void OnPointerClickUp() => Note("up");
    }

    private sealed class World
    {
        public readonly InputScene Input = new();
        public readonly List<string> Journal = [];
        public readonly JournalPointer First, Second;
        public readonly SceneObject Aim;

        public World()
        {
            PointerManager.Pointer = null;
            var scene = Input.Scene;
            scene.CreateObject("events").AddComponent<PointerInputModule>();
            var canvas = scene.CreateObject("canvas").AddComponent<Canvas>();
            canvas.Transform.Position = new Vector3(0, 0, 5);
            // At 0.01 m a unit, the 400 by 300 canvas measures 4 by 3 m and the 200-unit image 2
            // by 2 m.
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.RectTransform.SizeDelta = new Vector2(400, 300);
            canvas.AddComponent<GraphicRaycaster>();
            var image = canvas.SceneObject.CreateChild("image");
            var rect = image.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(200, 200);
            image.AddComponent<Image>().Color = Color.White;
            // Laid out as a draw would; nothing here draws.
            canvas.UpdateLayout(256, 256);
            Aim = scene.CreateObject("aim");
            // Both pointers aim with the same transform, so changing the pointer leaves the ray on
            // the same spot and only the handover shows in the journal.
            First = new JournalPointer("first", Journal) { PointerTransform = Aim.Transform };
            Second = new JournalPointer("second", Journal) { PointerTransform = Aim.Transform };
            scene.Load();
        }

        /// <summary>One frame with the ray turned <paramref name="yaw"/> degrees; on the image within about 11 degrees.</summary>
        public void Frame(float yaw, params Key[] keys)
        {
            // The image reaches 1 m to either side at 5 m, which is about 11.3 degrees. At 30
            // degrees the ray passes 2.9 m to the side, beyond the canvas's own 2 m edge as well.
            Aim.Transform.Rotation = Rotations.Yaw(yaw);
            Input.Frame(keys);
        }

        /// <summary>
        /// Empties the journal as it reads it, so each assertion covers only the calls since the
        /// last Take.
        /// </summary>
        public string Take()
        {
            var text = string.Join(", ", Journal);
            Journal.Clear();
            return text;
        }
    }

    [Fact]
    public void The_pointer_hears_enter_hover_and_exit_as_its_ray_comes_onto_stays_on_and_leaves_a_graphic()
    {
        var w = new World();
        // Makes this pointer the current one; the module reports "enabled" in the next frame, even
        // with nothing under the ray.
        w.First.OnStart();
        w.Frame(30);
        Assert.Equal("first.enabled", w.Take());
        // The frame that enters gives no hover; hovering starts with the next frame on the same
        // graphic.
        w.Frame(0);
        Assert.Equal("first.enter image 5", w.Take());
        w.Frame(5);
        w.Frame(-5);
        Assert.Equal("first.hover, first.hover", w.Take());
        w.Frame(30);
        Assert.Equal("first.exit image", w.Take());
        // A second frame off the image must stay silent, since the exit is told once.
        w.Frame(30);
        Assert.Equal("", w.Take());
    }

    [Fact]
    public void The_select_button_reaches_the_pointer_as_click_down_and_up()
    {
        var w = new World();
        w.First.OnStart();
        w.Frame(0);
        w.Take();
        w.Frame(0, Key.Enter);
        Assert.Equal("first.hover, first.down", w.Take());
        // Enter is still held, so this frame brings a hover but no second "down"; the "up" comes
        // from the empty frame after it.
        w.Frame(0, Key.Enter);
        w.Frame(0);
        Assert.Equal("first.hover, first.hover, first.up", w.Take());
    }

    [Fact]
    public void Switching_pointers_ends_the_old_ones_hit_and_press_and_disables_it_before_enabling_the_new()
    {
        var w = new World();
        w.First.OnStart();
        w.Frame(0);
        w.Frame(0, Key.Enter);
        w.Take();
        // The change takes effect in the next frame. The old pointer is closed completely, with
        // exit, up and disabled, before the new one hears anything.
        PointerManager.Pointer = w.Second;
        w.Frame(0, Key.Enter);
        // The select button is still held: the new pointer shows it pressed, and hears its release.
        Assert.Equal("first.exit image, first.up, first.disabled, second.enabled, second.enter image 5, second.down", w.Take());
        // With no successor, the second pointer still gets its full closing sequence. Enter is let
        // go in the same frame, yet "up" is heard just once.
        PointerManager.Pointer = null;
        w.Frame(0);
        Assert.Equal("second.exit image, second.up, second.disabled", w.Take());
    }
}
