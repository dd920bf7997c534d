using System.Text;
using Slime.Desktop.X11;

namespace Slime.Tests.Desktop;

/// <summary>The window's side of a file drop, fed the client messages a file manager sends, byte for byte.</summary>
public sealed class XdndTargetTests
{
    private const nuint Proxy = 0x500001, Window = 0x400007, Source = 0x2a00003;

    /// <summary>Atoms by name, numbered as they are asked for; every request the target makes, in order.</summary>
    private sealed class Wire : IXdndWire
    {
        private readonly Dictionary<string, nuint> _atoms = new(StringComparer.Ordinal);

        public List<(nuint To, byte[] Message)> Sent { get; } = new();
        public List<(nuint Selection, nuint Target, nuint Property, nuint Requestor, nuint Time)> Conversions { get; } = new();
        public byte[]? List { get; set; }
        public string ListType { get; set; } = "text/uri-list";
        public nuint[] TypeList { get; set; } = [];

        public nuint Atom(string name)
        {
            if (!_atoms.TryGetValue(name, out var atom))
            {
                atom = _atoms[name] = (nuint)(300 + _atoms.Count);
            }
            return atom;
        }

        public void Send(nuint window, byte[] clientMessage) => Sent.Add((window, clientMessage));

        public void ConvertSelection(nuint selection, nuint target, nuint property, nuint requestor, nuint time) =>
            Conversions.Add((selection, target, property, requestor, time));

        public byte[]? TakeProperty(nuint window, nuint property, int maxBytes, out nuint type)
        {
            type = Atom(ListType);
            return List;
        }

        public nuint[] Atoms(nuint window, nuint property) => TypeList;

        public (nuint Type, long[] Data) Reply(int i) =>
            (XEvents.MessageType(Sent[i].Message), Enumerable.Range(0, 5).Select(d => XEvents.Data(Sent[i].Message, d)).ToArray());
    }

    private readonly Wire _wire = new();
    private readonly List<IReadOnlyList<string>> _dropped = new();
    private readonly XdndTarget _target;

    public XdndTargetTests()
    {
        _target = new XdndTarget(_wire, Proxy, "thishost") { Dropped = _dropped.Add };
    }

    private bool Message(string type, long l1 = 0, long l2 = 0, long l3 = 0, long l4 = 0, nuint source = Source) =>
        _target.Handle(XEvents.NewClientMessage(Window, _wire.Atom(type), (long)source, l1, l2, l3, l4));

    private void Enter(int version = 5, params string[] types) =>
        Assert.True(Message("XdndEnter", (long)version << 24, types.Length > 0 ? (long)_wire.Atom(types[0]) : 0,
            types.Length > 1 ? (long)_wire.Atom(types[1]) : 0, types.Length > 2 ? (long)_wire.Atom(types[2]) : 0));

    private void Position() => Assert.True(Message("XdndPosition", 0, (200L << 16) | 300, 1234, (long)_wire.Atom("XdndActionMove")));

    private void Drop(long time = 5678) => Assert.True(Message("XdndDrop", 0, time));

    private void ListArrives(string? list)
    {
        _wire.List = list == null ? null : Encoding.UTF8.GetBytes(list);
        Assert.True(_target.Handle(XEvents.NewSelectionNotify(Proxy, _wire.Atom("XdndSelection"), _wire.Atom("text/uri-list"),
            list == null ? 0 : _wire.Atom("SLIME_DROP"), 5678)));
    }

    public static TheoryData<string> Lists() => new()
    {
        // An odd and an even number of bytes: the window library's reply held the length where the bit goes.
        "file:///tmp/a.slime.json\r\n",
        "file:///tmp/ab.slime.json\r\n",
        "file://localhost/tmp/a.slime.json\r\n",
    };

    // Regression: the drop was imported, but XdndFinished said it was not accepted whenever the list's length was even.
    [Theory]
    [MemberData(nameof(Lists))]
    public void A_file_drop_is_accepted_while_dragged_and_acknowledged_as_a_copy_once_the_list_came(string list)
    {
        nuint copy = _wire.Atom("XdndActionCopy");
        Enter(5, "text/plain", "text/uri-list");
        Position();
        Assert.Equal(Source, _wire.Sent[0].To);
        var (statusType, status) = _wire.Reply(0);
        Assert.Equal(_wire.Atom("XdndStatus"), statusType);
        Assert.Equal([(long)Window, 1, 0, 0, (long)copy], status);

        Drop();
        // The list is asked for with the drop's time, onto the proxy window.
        Assert.Equal([(_wire.Atom("XdndSelection"), _wire.Atom("text/uri-list"), _wire.Atom("SLIME_DROP"), Proxy, (nuint)5678)],
            _wire.Conversions);
        Assert.Single(_wire.Sent);
        ListArrives(list);

        Assert.Equal([list.Contains("ab", StringComparison.Ordinal) ? "/tmp/ab.slime.json" : "/tmp/a.slime.json"], Assert.Single(_dropped));
        var (finishedType, finished) = _wire.Reply(1);
        Assert.Equal(_wire.Atom("XdndFinished"), finishedType);
        Assert.Equal([(long)Window, 1, (long)copy, 0, 0], finished);
    }

    [Fact]
    public void A_source_of_more_than_three_types_is_read_from_its_type_list()
    {
        _wire.TypeList = [_wire.Atom("text/plain"), _wire.Atom("UTF8_STRING"), _wire.Atom("STRING"), _wire.Atom("text/uri-list")];
        Assert.True(Message("XdndEnter", (5L << 24) | 1));
        Position();
        Assert.Equal(1, _wire.Reply(0).Data[1] & 1);
    }

    [Fact]
    public void A_drag_of_no_files_is_refused_while_dragged_and_when_dropped_and_nothing_is_asked_for()
    {
        Enter(5, "text/plain", "UTF8_STRING");
        Position();
        Assert.Equal([(long)Window, 0, 0, 0, 0], _wire.Reply(0).Data);
        Drop();
        Assert.Empty(_wire.Conversions);
        Assert.Equal([(long)Window, 0, 0, 0, 0], _wire.Reply(1).Data);
        Assert.Empty(_dropped);
    }

    public static TheoryData<string, string?> RefusedLists() => new()
    {
        { "no list given", null },
        { "another machine", "file://elsewhere/tmp/a.slime.json\r\n" },
        { "a web address", "https://example.com/a.slime.json\r\n" },
        { "a comment only", "# nothing here\r\n" },
        { "not UTF-8", "file:///tmp/%FF%FE.slime.json\r\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void A_drop_that_brings_no_file_of_this_machine_is_finished_as_not_taken(string what, string? list)
    {
        Enter(5, "text/uri-list");
        Position();
        Drop();
        ListArrives(list);
        Assert.True(_dropped.Count == 0, what);
        Assert.Equal([(long)Window, 0, 0, 0, 0], _wire.Reply(1).Data);
    }

    [Fact]
    public void A_list_too_large_for_one_property_is_refused()
    {
        _wire.ListType = "INCR";
        Enter(5, "text/uri-list");
        Drop();
        ListArrives("file:///tmp/a.slime.json\r\n");
        Assert.Empty(_dropped);
        Assert.Equal(0, _wire.Reply(0).Data[1]);
    }

    [Fact]
    public void Several_files_come_decoded_and_in_order_with_comments_and_other_machines_left_out()
    {
        Enter(5, "text/uri-list");
        Drop();
        ListArrives("# from a file manager\r\nfile:///tmp/Blob%20%C3%9C.slime.json\r\nfile://thishost/home/me/b%25.slime.json\r\n"
            + "file://other/x\r\nfile:///tmp/c.slime.json");
        Assert.Equal(["/tmp/Blob Ü.slime.json", "/home/me/b%.slime.json", "/tmp/c.slime.json"], Assert.Single(_dropped));
    }

    [Fact]
    public void Messages_of_another_source_a_left_drag_or_a_newer_protocol_are_not_answered()
    {
        Enter(5, "text/uri-list");
        Assert.True(Message("XdndPosition", source: 0x999));
        Assert.True(Message("XdndLeave"));
        Position();
        Drop();
        Enter(6, "text/uri-list");
        Position();
        Drop();
        Assert.Empty(_wire.Sent);
        Assert.Empty(_wire.Conversions);
        // Not a drop's event at all.
        Assert.False(_target.Handle(XEvents.NewClientMessage(Window, _wire.Atom("SLIME_WAKE"), 0, 0, 0, 0, 0)));
    }

    [Fact]
    public void A_version_one_source_gets_its_status_but_no_finished_message_which_it_does_not_know()
    {
        Enter(1, "text/uri-list");
        Position();
        Drop();
        ListArrives("file:///tmp/a.slime.json\r\n");
        Assert.Single(_dropped);
        Assert.Single(_wire.Sent);
    }
}
