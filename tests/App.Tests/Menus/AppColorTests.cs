/*
 * Switches AppColor's static scheme back and forth and checks the main, transparent and normal
 * colours after each switch.
 */
using Ravo360.Engine.Rendering;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the colours are
/// static.
/// </summary>
[Collection(MenuStaticsCollection.Name)]
public class AppColorTests
{
    private static readonly Color Teal = Color.FromBytes(40, 198, 172);
    private static readonly Color Pink = Color.FromBytes(222, 51, 105);

    [Fact]
    public void The_debug_scheme_turns_both_main_colours_pink_and_switching_back_restores_teal()
    {
        try
        {
            // The repeated true shows that the argument sets the scheme and does not toggle it.
            var steps = new (bool Debug, Color Main)[] { (true, Pink), (false, Teal), (true, Pink), (true, Pink), (false, Teal) };
            foreach (var (debug, main) in steps)
            {
                AppColor.ChangeColor(debug);
                Assert.Equal(main, AppColor.MainColor);
                Assert.Equal(main with { A = 160f / 255f }, AppColor.TransparentMainColor);
                Assert.Equal(new Color(0, 0, 0, 0.8f), AppColor.NormalColor);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so later tests do not inherit pink.
            AppColor.ChangeColor(false);
        }
    }
}
