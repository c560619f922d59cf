/*
 * Covers the options for inspecting, tracing and seeding preferences, from the command line down
 * to the stored value. Good input is checked for order and type, and bad input for a
 * UsageException whose message names the cause. The last test skips the command line and takes a
 * seed through PreferenceSeed.Parse and ApplyTo into in-memory preferences.
 */
using Shamble.Desktop.Cli;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Tests.Cli;

public class DesignerOptionsTests
{
    [Fact]
    public void Inspect_and_prefs_set_repeat_and_keep_their_order()
    {
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--inspect", "tag:Enemy", "--inspect=HUD/Death", "--inspect", "type:ControlaInimigo",
            "--trace", "t.jsonl", "--every", "30", "--prefs-set", "Money=int:500", "--prefs-set=CurrentScene=text:a=b",
        });

        Assert.Equal(new[] { "tag:Enemy", "HUD/Death", "type:ControlaInimigo" }, o.Inspect.Select(s => s.Text));
        Assert.Equal(("t.jsonl", 30), (o.TracePath, o.TraceEvery));
        // Only the first equals sign separates key from value, so "CurrentScene=text:a=b" keeps
        // "a=b" as its text.
        Assert.Equal(new[] { new PreferenceSeed("Money", 500), new PreferenceSeed("CurrentScene", "a=b") }, o.PrefsSet);
    }

    /// <summary>
    /// The "Money=5" row leaves out --headless and is refused for that. The other --prefs-set rows
    /// pass it, so that they get as far as the check of the seed itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--inspect", "tag:" }, "names nothing after 'tag:'")]
    [InlineData(new[] { "--inspect", "HUD//Death" }, "empty name in its path")]
    [InlineData(new[] { "--every", "5" }, "give --trace FILE too")]
    [InlineData(new[] { "--trace", "t.jsonl", "--every", "0" }, "1 or more")]
    [InlineData(new[] { "--trace", "a", "--trace", "b" }, "Option '--trace' expects a single argument but 2 were provided")]
    [InlineData(new[] { "--trace", "t.jsonl", "--every", "99999999999" }, "--every '99999999999' is too large")]
    [InlineData(new[] { "--prefs-set", "Money=5" }, "would change your saved progress")]
    [InlineData(new[] { "--headless", "--prefs-set", "Money" }, "is not KEY=VALUE")]
    [InlineData(new[] { "--headless", "--prefs-set", "=5" }, "is not KEY=VALUE")]
    [InlineData(new[] { "--headless", "--prefs-set", " Money=5" }, "spaces around it")]
    [InlineData(new[] { "--headless", "--prefs-set", "Money=int:5.5" }, "not a whole number that fits an int")]
    [InlineData(new[] { "--headless", "--prefs-set", "Money=int:99999999999" }, "not a whole number that fits an int")]
    [InlineData(new[] { "--headless", "--prefs-set", "Spawnx=float:NaN" }, "not a finite number")]
    public void Bad_designer_options_say_why(string[] args, string fragment)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a prefix the value picks its type: 3 is an int, 2.5 a float and town a text. A
    /// prefix overrides that, so float:2 gives 2f and text:12 stays the text "12".
    /// </summary>
    [Theory]
    [InlineData("Level=3", 3)]
    [InlineData("Level=int:-3", -3)]
    [InlineData("Spawnx=2.5", 2.5f)]
    [InlineData("Spawnx=float:2", 2f)]
    [InlineData("CurrentScene=town", "town")]
    [InlineData("CurrentScene=text:12", "12")]
    [InlineData("CurrentScene=", "")]
    public void A_seed_keeps_the_type_it_names_or_the_one_its_value_reads_as(string text, object expected)
    {
        var seed = PreferenceSeed.Parse(text);
        var prefs = Preferences.InMemory();
        seed.ApplyTo(prefs);

        Assert.Equal(expected, seed.Value);
        Assert.Equal(expected, prefs.Values[seed.Key]);
    }
}
