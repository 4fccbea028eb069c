/*
 * Checks that a product set on the static Application reaches the data folder, usage text and
 * window title, and that ProductInfo refuses names unfit for a folder.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Desktop;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Engine.Storage;
using Xunit;

namespace Bonkaroo.Tests.Hosting;

/// <summary>The engine takes the product's name from whoever runs it, and uses it wherever the name shows.</summary>
[Collection(ProcessEnvironmentCollection.Name)] // the product is one per process
public sealed class ProductInfoTests
{
    [Fact]
    public void The_product_set_at_start_names_the_data_folder_the_usage_and_the_window()
    {
        // The product is shared by the whole process, so it is put back in the finally block even
        // when an assertion fails; otherwise later tests would see the snail name.
        var before = Application.Product;
        try
        {
            Application.Product = new ProductInfo("Snail Race", "org.example.snail", "2.1");

            Assert.Equal(("Snail Race", "org.example.snail", "2.1"), (Application.ProductName, Application.Identifier, Application.Version));
            Assert.Equal("Snail Race", Path.GetFileName(DataPaths.DefaultDataDir()));
            Assert.StartsWith("Usage: Snail Race [options]", new FlagTable().UsageText);
            Assert.Equal("Snail Race", new DesktopOptions().Title);
        }
        finally
        {
            Application.Product = before;
        }
    }

    /// <summary>
    /// Separators are refused whatever the platform running the test, as are a parent-folder name
    /// and blanks at either end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Snail/Race")]
    [InlineData("Snail\\Race")]
    [InlineData("Snail:Race")]
    [InlineData("..")]
    [InlineData(" Snail")]
    [InlineData("Snail ")]
    public void A_name_that_cannot_be_a_folder_is_refused(string name)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so the exact exception
        // type is left open.
        Assert.ThrowsAny<ArgumentException>(() => new ProductInfo(name, "org.example.snail", "1.0"));
    }
}
