/*
 * Pins down the static helpers of FxBase: counter comparison, money text, address check, hashing
 * and time conversion. Each test passes plain values to one helper and compares the result, so no
 * world or server is needed and the tests do not depend on each other.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class FxBaseTests
{
    /// <summary>
    /// lessThan and moreThan accept equality, while less and more do not. Names match exactly: 5
    /// "LessThan" 9 would be true if case were ignored, and the unknown, empty and null rows use
    /// target 0 so that a fallback to "more" would show up.
    /// </summary>
    [Theory]
    [InlineData(5, "lessThan", 5, true)]
    [InlineData(4, "lessThan", 5, true)]
    [InlineData(6, "lessThan", 5, false)]
    [InlineData(5, "moreThan", 5, true)]
    [InlineData(9, "moreThan", 5, true)]
    [InlineData(4, "moreThan", 5, false)]
    [InlineData(5, "less", 5, false)]
    [InlineData(4, "less", 5, true)]
    [InlineData(5, "more", 5, false)]
    [InlineData(6, "more", 5, true)]
    [InlineData(5, "equal", 5, true)]
    [InlineData(6, "equal", 5, false)]
    [InlineData(5, "LessThan", 9, false)]
    [InlineData(5, "moreThan ", 0, false)]
    [InlineData(5, ">=", 0, false)]
    [InlineData(5, "", 0, false)]
    [InlineData(5, null, 0, false)]
    public void JudgeOp_compares_the_counter_with_the_target(int counter, string? op, int target, bool expected)
    {
        Assert.Equal(expected, FxBase.JudgeOp(counter, op, target));
    }

    /// <summary>
    /// Negative amounts under a dollar are the delicate case: -5 / 100 is 0 in integer arithmetic
    /// and loses the sign, yet "-0.05" is expected. int.MinValue is here because negating it
    /// overflows an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(5, "0.05")]
    [InlineData(7, "0.07")]
    [InlineData(37, "0.37")]
    [InlineData(100, "1.00")]
    [InlineData(987, "9.87")]
    [InlineData(1000, "10.00")]
    [InlineData(123456789, "1234567.89")]
    [InlineData(int.MaxValue, "21474836.47")]
    [InlineData(-150, "-1.50")]
    [InlineData(-5, "-0.05")]
    [InlineData(int.MinValue, "-21474836.48")]
    public void CentToString_writes_dollars_and_two_digits(int cents, string expected)
    {
        Assert.Equal(expected, FxBase.CentToString(cents));
    }

    /// <summary>
    /// The last label may have two letters (de) or four (info), but not one (c) or six (museum).
    /// The row ending in a newline matters because $ in a .NET regex also matches just before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData("user@example.com", true)]
    [InlineData("first.last_name-1@mail.example.co", true)]
    [InlineData("a@b.info", true)]
    [InlineData("a@b.de", true)]
    [InlineData("x@[10.0.0.1]", true)]
    [InlineData("a@b.museum", false)]
    [InlineData("a@b.c", false)]
    [InlineData("user@localhost", false)]
    [InlineData("user.example.com", false)]
    [InlineData("user@exa mple.com", false)]
    [InlineData("us+er@example.com", false)]
    [InlineData("user@example.com\n", false)]
    [InlineData(" user@example.com", false)]
    [InlineData("用户@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CheckEmail_accepts_the_whole_text_only_in_the_address_form(string? text, bool expected)
    {
        Assert.Equal(expected, FxBase.CheckEmail(text));
    }

    /// <summary>
    /// The last row tells encodings apart: é is two bytes in UTF-8 but one in Latin-1, so another
    /// encoding would give a different hash.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void MD5_is_lowercase_hex_over_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, FxBase.MD5(text));
    }

    [Fact]
    public void The_signature_of_a_body_changes_with_any_byte_of_it()
    {
        const string secret = "abcdefghijklmnopqr";
        string body = "{\"device_id\":\"d\"}";

        // Equal input must give equal output; without this, the inequality below could come from a
        // hash that varies by itself.
        Assert.Equal(FxBase.MD5(body + secret), FxBase.MD5(body + secret));
        Assert.NotEqual(FxBase.MD5(body + secret), FxBase.MD5(body.Replace('d', 'e') + secret));
    }

    /// <summary>
    /// Minutes are dropped toward zero, so -3:30 gives "-3" and not "-4", and zero takes a plus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "+8")]
    [InlineData(-5, 0, "-5")]
    [InlineData(0, 0, "+0")]
    [InlineData(5, 30, "+5")]
    [InlineData(-3, -30, "-3")]
    [InlineData(12, 45, "+12")]
    [InlineData(-11, 0, "-11")]
    public void FormatOffset_writes_whole_hours_with_a_sign(int hours, int minutes, string expected)
    {
        Assert.Equal(expected, FxBase.FormatOffset(new TimeSpan(hours, minutes, 0)));
    }

    [Fact]
    public void GetTimeZone_has_the_offset_form()
    {
        // The offset depends on the machine running the test, so only its form can be checked.
        Assert.Matches("^[+-][0-9]{1,2}$", FxBase.GetTimeZone());
    }

    /// <summary>
    /// Truncation and rounding down differ before 1970: half a second before the epoch gives 0, not
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00", 0)]
    [InlineData("2025-03-14T09:26:53.999", 1741944413)]
    [InlineData("1969-12-31T23:59:59.5", 0)]
    [InlineData("1969-12-31T23:59:59", -1)]
    public void ToTimestamp_gives_whole_seconds_truncated_toward_zero(string utc, int expected)
    {
        // The parsed text has no zone, so its kind is unspecified; SpecifyKind marks it as UTC
        // without shifting the clock time.
        var time = DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

        Assert.Equal(expected, FxBase.ToTimestamp(time));
    }

    [Fact]
    public void FromTimestamp_is_a_utc_time()
    {
        var time = FxBase.FromTimestamp(1741944413);

        // DateTime equality ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Equal(new DateTime(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc), time);
    }
}
