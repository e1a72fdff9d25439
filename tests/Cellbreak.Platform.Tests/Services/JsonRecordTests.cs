/*
 * Checks how JSON text is turned into an object's public fields: matching names are filled, and
 * text that does not fit raises JsonRecordException.
 */
namespace Cellbreak.Platform.Tests.Services;

public class JsonRecordTests
{
#pragma warning disable CS0649 // filled by the reader
    private sealed class Entry
    {
        public int id;
        public string name = "";
        public bool active;
        public float score;
        /// <summary>
        /// The attribute keeps this field out of reading, even when the text has a value for it.
        /// </summary>
        [NonSerialized] public bool ready;
    }
#pragma warning restore CS0649

    [Fact]
    public void FieldsAreFilledByNameAndTheRestKeepDefaults()
    {
        // The unknown "extra" member is skipped without an error, and the absent "active" stays
        // false.
        var e = JsonRecord.FromJson<Entry>("{\"id\": 7, \"name\": \"Vault\", \"extra\": [1, 2], \"score\": 2.5}");
        Assert.Equal(7, e.id);
        Assert.Equal("Vault", e.name);
        Assert.Equal(2.5f, e.score);
        Assert.False(e.active);
    }

    [Fact]
    public void RuntimeStateIsNeverTakenFromTheText()
    {
        var e = JsonRecord.FromJson<Entry>("{\"id\":1,\"ready\":true}");
        Assert.False(e.ready);
    }

    /// <summary>
    /// The cases include broken syntax, valid JSON that is no object, and values of the wrong type.
    /// 1.5 is not rounded into an int, 1 does not count as true, and 99999999999 exceeds the int
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("}")]
    [InlineData("garbage}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\":1")]
    [InlineData("{\"id\":\"seven\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("{\"active\":1}")]
    [InlineData("{\"name\":{\"inner\":1}}")]
    [InlineData("{\"id\":99999999999}")]
    public void TextThatIsNotAFittingObjectIsReported(string json)
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Entry>(json));
    }
}
