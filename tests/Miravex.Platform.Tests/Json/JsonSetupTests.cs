using Miravex.Platform.Json;

namespace Miravex.Platform.Tests.Json;

public class JsonSetupTests
{
    private class Key
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public string Name;
        public int Count;
    }

    private class Node2
    {
        public string Name;
        public Node2 Other;
    }

    [Fact]
    public void Vectors_are_written_with_derived_members_and_the_normalized_chain_ends()
    {
        string json = JsonSetup.Write(new Vector3(3, 0, 4));
        Assert.StartsWith("{\"x\":3,\"y\":0,\"z\":4,\"normalized\":{\"x\":0.6", json);
        Assert.Contains("\"magnitude\":5", json);
        Assert.Contains("\"sqrMagnitude\":25", json);

        string unit = JsonSetup.Write(new Vector3(1, 0, 0));
        Assert.Equal("{\"x\":1,\"y\":0,\"z\":0,\"magnitude\":1,\"sqrMagnitude\":1}", unit);
        Assert.Equal("{\"x\":0,\"y\":0,\"z\":0,\"magnitude\":0,\"sqrMagnitude\":0}", JsonSetup.Write(Vector3.zero));
    }

    [Fact]
    public void Rotations_round_trip_through_their_euler_angles()
    {
        var key = new Key { Position = new Vector3(1, 2, 3), Rotation = Quaternion.Euler(10, 20, 30), Name = "k", Count = 2 };
        string json = JsonSetup.Write(key);
        Assert.Contains("\"eulerAngles\":{", json);
        var back = JsonSetup.Parse<Key>(json);
        Assert.True(back.Success, back.Error);
        Assert.Equal(key.Position, back.Value.Position);
        Assert.True(Quaternion.Dot(key.Rotation, back.Value.Rotation) > 0.99999f);

        var bare = JsonSetup.Parse<Key>("{\"Position\":{\"x\":1,\"y\":2,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}");
        Assert.Equal(Quaternion.identity.w, bare.Value.Rotation.w);
    }

    [Fact]
    public void Reference_loops_are_left_out_when_writing()
    {
        var a = new Node2 { Name = "a" };
        a.Other = new Node2 { Name = "b", Other = a };
        Assert.True(JsonSetup.TryWrite(a, out string json, out _));
        Assert.Equal("{\"Name\":\"a\",\"Other\":{\"Name\":\"b\",\"Other\":null}}", json);
    }

    [Theory]
    [InlineData("{\"Count\":null}")]
    [InlineData("{\"Count\":1.5}")]
    [InlineData("{\"Count\":\"1\"}")]
    [InlineData("{\"Position\":{\"x\":null}}")]
    [InlineData("{")]
    public void Bad_values_fail_as_values_not_exceptions(string json)
    {
        var r = JsonSetup.Parse<Key>(json);
        Assert.False(r.Success);
        Assert.NotNull(r.Error);
        Assert.False(JsonSetup.TryParse<Key>(json, out _, out _));
    }
}
