/*
 * Pins the exact text that generated content files are made of: how numbers are printed and
 * rounded, when a number stays whole, and how objects and lists are laid out. Generated files are
 * compared byte for byte with the repository, so a change in any of these forms would make them
 * all look edited.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Json;

namespace Tumbleforge.Tests.Authoring;

/// <summary>The one layout of content files: numbers, text and indentation as every file under content/ has them.</summary>
public sealed class ContentJsonTests
{
    [Theory]
    [InlineData(0.5, "0.5")]
    [InlineData(1.0, "1.0")]
    [InlineData(-3.0, "-3.0")]
    [InlineData(0.0, "0.0")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(1e-05, "1e-05")]
    [InlineData(1.5e-05, "1.5e-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(123.456, "123.456")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(1e16, "1e+16")]
    [InlineData(2.5e20, "2.5e+20")]
    [InlineData(5e-324, "5e-324")]
    [InlineData(1.7976931348623157e308, "1.7976931348623157e+308")]
    public void Fractions_are_written_in_their_shortest_form_that_reads_back(double value, string expected)
    {
        // A fraction keeps a point or an exponent, so 1.0 never prints as "1". The rows also fix
        // where exponents begin: 0.0001 and 1e15 are written out, 1e-05 and 1e16 are not.
        Assert.Equal(expected, ContentJson.Fraction(value));
    }

    [Theory]
    [InlineData(2.675, 2, 2.67)]      // the double is just under 2.675
    [InlineData(1.0005, 3, 1.0)]      // just under the half, though it prints as one
    [InlineData(0.0625, 3, 0.062)]    // exactly half: to the even digit
    [InlineData(0.0635, 3, 0.064)]
    [InlineData(-4.35, 3, -4.35)]
    [InlineData(0.43840620433565946, 4, 0.4384)]
    public void Rounding_to_decimals_rounds_the_exact_binary_value(double value, int digits, double expected)
    {
        // Compared without tolerance, so the result must be the very double that the expected
        // literal gives.
        Assert.Equal(expected, DecimalRounding.Round(value, digits));
    }

    [Fact]
    public void Rounding_towards_zero_keeps_the_sign()
    {
        // Checks the sign bit, because -0.0 == 0.0 is true and an equality check could not tell
        // them apart.
        Assert.True(double.IsNegative(DecimalRounding.Round(-0.0004, 3)));
    }

    [Fact]
    public void Whole_numbers_stay_whole_and_any_fraction_or_division_makes_a_fraction()
    {
        Num three = 3;
        // Dividing gives a fraction even when it comes out even (3 / 3 is 1.0), and so does adding
        // 0.0. Rounding keeps the kind: 3 stays 3 and 2.0 stays 2.0.
        Num[] values = [three, three + 2, three * 2, three + 0.0, three / 3, (Num)1.0, three.Round(3), ((Num)2.0).Round(3)];

        Assert.Equal(["3", "5", "6", "3.0", "1.0", "1.0", "3", "2.0"], values.Select(v => ContentJson.Write(v)));
    }

    [Fact]
    public void Objects_and_lists_indent_by_two_and_text_is_ascii()
    {
        var node = new JsonObject
        {
            ["name"] = "\u2605 \u00D72 \"q\"\n",
            ["empty"] = new JsonArray(),
            ["none"] = new JsonObject(),
            ["list"] = new JsonArray(1, true, 0.25),
        };

        // Keys keep their insertion order, escapes use lower-case hex, empty lists and objects
        // stay on one line, lines end in \n alone and none follows the last brace.
        Assert.Equal(
            "{\n  \"name\": \"\\u2605 \\u00d72 \\\"q\\\"\\n\",\n  \"empty\": [],\n  \"none\": {},\n  \"list\": [\n    1,\n    true,\n    0.25\n  ]\n}",
            ContentJson.Write(node));
    }
}
