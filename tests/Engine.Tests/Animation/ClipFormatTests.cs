/*
 * Checks the JSON form of animation clips and the sampling of their tracks. Clip.Parse returns a
 * clip or throws FormatException, while Clip.TryParse reports the same bad input through its
 * result and an error text; both take a name to use when the JSON has none. The last test builds
 * ClipTrack objects directly, without JSON, to check the values between, before and after the
 * keys.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine_Tests.Animation;

public sealed class ClipFormatTests
{
    /// <summary>
    /// Short value arrays are filled up by property: a position without z gets 0, a scale without z
    /// gets 1 and a colour without alpha gets 1. A frame is a plain number that goes into X. A
    /// track without a path gets the empty one.
    /// </summary>
    [Fact]
    public void ParsesEveryPropertyWithDefaultsForMissingComponents()
    {
        var clip = Clip.Parse("""
            { "name": "run", "wrap": "loop",
              "tracks": [
                { "path": "Body", "property": "position", "keys": [ { "time": 0, "value": [1, 2] }, { "time": 0.5, "value": [3, 4, 5] } ] },
                { "property": "scale", "keys": [ { "time": 0, "value": [2, 2] } ] },
                { "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 90] } ] },
                { "path": "Body", "property": "color", "keys": [ { "time": 0.8, "value": [1, 0.5, 0] } ] },
                { "path": "Body", "property": "frame", "keys": [ { "time": 0, "value": 3 } ] }
              ] }
            """, "fallback");

        Assert.Equal("run", clip.Name);
        Assert.Equal(ClipWrap.Loop, clip.Wrap);
        // The JSON gives no length, so it comes from the keys. The key at 0.8 is in the fourth
        // track, not the last one, so the latest key of the whole clip counts.
        Assert.Equal(0.8f, clip.Length); // the last key's time
        Assert.Equal(5, clip.Tracks.Count);
        Assert.Equal(("Body", ClipProperty.Position), (clip.Tracks[0].Path, clip.Tracks[0].Property));
        Assert.Equal(new Vector4(1, 2, 0, 0), clip.Tracks[0].Keys[0].Value);
        Assert.Equal(new Vector4(2, 2, 1, 0), clip.Tracks[1].Keys[0].Value);
        Assert.Equal("", clip.Tracks[1].Path);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), clip.Tracks[3].Keys[0].Value);
        Assert.Equal(new Vector4(3, 0, 0, 0), clip.Tracks[4].Keys[0].Value);
    }

    /// <summary>
    /// Wrap can be a number or a name, and the case of the name doesn't matter: "PingPong" is taken
    /// here and "loop" in the test above. With neither a length nor keys, the length is 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 2, "wrap": 8 }""", "fallback", 2f, ClipWrap.ClampForever)]
    [InlineData("""{ "wrap": "PingPong" }""", "fallback", 0f, ClipWrap.PingPong)]
    [InlineData("""{ }""", "fallback", 0f, ClipWrap.Default)]
    public void NameLengthAndWrapDefaults(string json, string expectedName, float length, ClipWrap wrap)
    {
        var clip = Clip.Parse(json, "fallback");
        Assert.Equal((expectedName, length, wrap), (clip.Name, clip.Length, clip.Wrap));
    }

    /// <summary>
    /// Each case breaks one rule, and its text is the part of the error that tells a clip's writer
    /// what to mend. Tracks and keys are counted from 0 in these messages. Wrap 3 is refused
    /// although 8 is accepted, so a number must be a known mode.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{ \"tracks\": [", "not valid JSON")]
    [InlineData("""{ "wrap": "sometimes" }""", "\"wrap\" must be")]
    [InlineData("""{ "wrap": 3 }""", "\"wrap\" must be")]
    [InlineData("""{ "length": -1 }""", "\"length\" must be 0 or more")]
    [InlineData("""{ "tracks": [ { "keys": [ { "time": 0, "value": [0, 0] } ] } ] }""", "track 0: \"property\" is missing")]
    [InlineData("""{ "tracks": [ { "property": "wobble", "keys": [ { "time": 0, "value": 1 } ] } ] }""", "\"property\" must be")]
    [InlineData("""{ "tracks": [ { "property": "position", "keys": [] } ] }""", "\"keys\" must be a non-empty array")]
    [InlineData("""{ "tracks": [ { "property": "position", "keys": [ { "time": 1, "value": [0, 0] }, { "time": 0.5, "value": [0, 0] } ] } ] }""", "track 0 key 1: keys must be in ascending time order")]
    [InlineData("""{ "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0] } ] } ] }""", "must have 2 or 3 numbers")]
    [InlineData("""{ "tracks": [ { "property": "color", "keys": [ { "time": 0, "value": [0, 0] } ] } ] }""", "must have 3 or 4 numbers")]
    [InlineData("""{ "tracks": [ { "property": "frame", "keys": [ { "time": 0, "value": "two" } ] } ] }""", "\"value\" must be a number")]
    [InlineData("""{ "tracks": [ { "property": "frame", "keys": [ { "value": 1 } ] } ] }""", "needs \"time\" and \"value\"")]
    [InlineData("""{ "tracks": [ { "property": "frame", "keys": [ { "time": -0.5, "value": 1 } ] } ] }""", "\"time\" must be 0 or more")]
    public void InvalidClipsAreRejectedWithAReason(string json, string reason)
    {
        // A failed TryParse leaves no half-built clip, and its error starts with the name passed
        // in, which is how a bad clip is found among many.
        Assert.False(Clip.TryParse(json, "bad", out var clip, out var error));
        Assert.Null(clip);
        Assert.StartsWith("clip 'bad'", error);
        Assert.Contains(reason, error);
        Assert.Throws<FormatException>(() => Clip.Parse(json, "bad"));
    }

    [Fact]
    public void TrackSamplesLinearlyAndHoldsFramesAndEnds()
    {
        // Two keys may share a time, which makes a jump. The track climbs to (10, 20) just before
        // 1.5 s and has the last key's 30 after it.
        var move = new ClipTrack("", ClipProperty.Position, new[]
        {
            new ClipKey(0.5f, new Vector4(0, 0, 0, 0)), new ClipKey(1.5f, new Vector4(10, 20, 0, 0)), new ClipKey(1.5f, new Vector4(30, 0, 0, 0)),
        });
        // Before the first key its value holds, and after the last key the last value does. At 1
        // s, halfway between the keys at 0.5 and 1.5, the sample is half of (10, 20).
        Assert.Equal(new Vector4(0, 0, 0, 0), move.Sample(0f));
        Assert.Equal(new Vector4(5, 10, 0, 0), move.Sample(1f));
        Assert.Equal(new Vector4(30, 0, 0, 0), move.Sample(2f));

        var frames = new ClipTrack("", ClipProperty.Frame, new[] { new ClipKey(0f, new Vector4(1, 0, 0, 0)), new ClipKey(1f, new Vector4(5, 0, 0, 0)) });
        // Frame tracks don't interpolate: 1 holds right up to the next key and changes to 5
        // exactly on it.
        Assert.Equal(1f, frames.Sample(0.99f).X);
        Assert.Equal(5f, frames.Sample(1f).X);
        // A track needs at least one key, or Sample would have no value to give.
        Assert.Throws<ArgumentException>(() => new ClipTrack("", ClipProperty.Frame, Array.Empty<ClipKey>()));
    }
}
