/*
 * Checks that a form encodes to the same bytes as URL-encoding each name and value on its own and
 * joining them with '=' and '&', over cases with no fields, empty strings, reserved and control
 * characters, and surrogates with and without their partner.
 */
using System.Net;
using System.Text;
using Platform.Net;

namespace Platform.Tests.Net;

public sealed class HttpFormTests
{
    // Field pairs as name, value, name, value...
    [Theory]
    [InlineData]
    [InlineData("params", "{\"name\":\"ann@example.com\", \"mode\":\"152\"}", "token", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("a b", "x&y=z+%", "", "")]
    [InlineData("safe", "az AZ09-_.!*()~'", "ctl", "\t\r\n\u0001\u007f")]
    [InlineData("name", "jos\u00e9\u20ac\U0001F600", "lone", "a\ud83db\ude00")]
    public void AFormEncodesAsEachPartUrlEncodedJoined(params string[] fields)
    {
        var form = new HttpForm();
        for (var i = 0; i < fields.Length; i += 2)
        {
            form.AddField(fields[i], fields[i + 1]);
        }

        // Starts from the form's own Fields, so only the encoding is under test.
        var expected = Encoding.UTF8.GetBytes(string.Join('&', form.Fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value))));
        Assert.Equal(expected, form.Encode());
    }
}
