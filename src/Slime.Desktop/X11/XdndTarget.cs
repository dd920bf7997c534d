using System.Text;
using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// The game window's side of the X drag-and-drop protocol (version 5), for files dragged from a file manager.
/// raylib's window library answers drops itself, but its XdndFinished puts the dropped list's length where the
/// "accepted" bit goes, so half of all drops were reported refused. The window names a proxy window of ours, on
/// our own connection, and the sources talk to it: XdndStatus accepts a copy while the drag offers a file list,
/// and XdndFinished says accepted (bit 0 of data.l[1]) with XdndActionCopy when files came.
/// </summary>
internal sealed class XdndTarget
{
    public const int Version = 5;
    private const int MaxListBytes = 64 * 1024;

    private readonly IXdndWire _wire;
    private readonly nuint _proxy;
    private readonly string _hostName;
    private readonly nuint _enter, _position, _status, _leave, _drop, _finished, _selection, _typeList, _copy,
        _uriList, _incr, _property;

    // The drag under way: its source, the window it is over, its version, and whether it offers files.
    private nuint _source;
    private nuint _over;
    private int _version;
    private bool _offersFiles;
    private bool _awaitingList;

    public XdndTarget(IXdndWire wire, nuint proxy, string hostName)
    {
        _wire = wire;
        _proxy = proxy;
        _hostName = hostName;
        _enter = wire.Atom("XdndEnter");
        _position = wire.Atom("XdndPosition");
        _status = wire.Atom("XdndStatus");
        _leave = wire.Atom("XdndLeave");
        _drop = wire.Atom("XdndDrop");
        _finished = wire.Atom("XdndFinished");
        _selection = wire.Atom("XdndSelection");
        _typeList = wire.Atom("XdndTypeList");
        _copy = wire.Atom("XdndActionCopy");
        _uriList = wire.Atom("text/uri-list");
        _incr = wire.Atom("INCR");
        _property = wire.Atom("SLIME_DROP");
    }

    /// <summary>Called with the local paths of each drop taken, on the thread that handles the events.</summary>
    public Action<IReadOnlyList<string>>? Dropped { get; set; }

    /// <summary>Handles one X event; true when it was part of a drag and drop.</summary>
    public bool Handle(ReadOnlySpan<byte> e)
    {
        int type = XEvents.Type(e);
        if (type == XEvents.SelectionNotify)
        {
            if (XEvents.SelectionRequestor(e) != _proxy || XEvents.Selection(e) != _selection)
            {
                return false;
            }
            OnList(XEvents.SelectionProperty(e));
            return true;
        }
        if (type != XEvents.ClientMessage || XEvents.MessageFormat(e) != 32)
        {
            return false;
        }
        nuint message = XEvents.MessageType(e);
        nuint source = (nuint)XEvents.Data(e, 0);
        if (message == _enter)
        {
            OnEnter(e, source);
        }
        else if (message == _position && source == _source)
        {
            _over = XEvents.MessageWindow(e);
            bool accept = _offersFiles;
            _wire.Send(_source, XEvents.NewClientMessage(_source, _status, (long)_over, accept ? 1 : 0, 0, 0,
                accept ? (long)_copy : 0));
        }
        else if (message == _leave && source == _source)
        {
            Reset();
        }
        else if (message == _drop && source == _source)
        {
            OnDrop(e);
        }
        else
        {
            return message == _position || message == _leave || message == _drop;
        }
        return true;
    }

    private void OnEnter(ReadOnlySpan<byte> e, nuint source)
    {
        Reset();
        long flags = XEvents.Data(e, 1);
        int version = (int)((flags >> 24) & 0xFF);
        if (version > Version)
        {
            Log.Warning("drop", $"a drag speaks version {version} of the drop protocol; this game speaks {Version}");
            return;
        }
        _source = source;
        _over = XEvents.MessageWindow(e);
        _version = version;
        // More than three types are listed on the source window instead.
        IEnumerable<nuint> types = (flags & 1) != 0
            ? _wire.Atoms(source, _typeList)
            : [(nuint)XEvents.Data(e, 2), (nuint)XEvents.Data(e, 3), (nuint)XEvents.Data(e, 4)];
        _offersFiles = types.Contains(_uriList);
    }

    private void OnDrop(ReadOnlySpan<byte> e)
    {
        if (!_offersFiles)
        {
            Log.Info("drop", "something other than files was dropped on the window");
            Finish(taken: false);
            return;
        }
        // From version 1 on the drop carries the time stamp the data is to be asked for with.
        nuint time = _version >= 1 ? (nuint)XEvents.Data(e, 2) : 0;
        _awaitingList = true;
        _wire.ConvertSelection(_selection, _uriList, _property, _proxy, time);
    }

    private void OnList(nuint property)
    {
        if (!_awaitingList)
        {
            return;
        }
        _awaitingList = false;
        if (property == 0)
        {
            Log.Warning("drop", "the drag's source gave no file list");
            Finish(taken: false);
            return;
        }
        byte[]? bytes = _wire.TakeProperty(_proxy, property, MaxListBytes, out nuint type);
        if (bytes == null || type == _incr)
        {
            Log.Warning("drop", bytes == null ? "the drag's file list could not be read"
                : $"the drag's file list is larger than {MaxListBytes} bytes");
            Finish(taken: false);
            return;
        }
        var paths = UriList.LocalPaths(Encoding.UTF8.GetString(bytes), _hostName);
        if (paths.Count == 0)
        {
            Log.Warning("drop", "the drop held no file of this machine");
        }
        else
        {
            Dropped?.Invoke(paths);
        }
        Finish(taken: paths.Count > 0);
    }

    private void Finish(bool taken)
    {
        // XdndFinished came with version 2; its accepted bit and action with version 5.
        if (_version >= 2)
        {
            _wire.Send(_source, XEvents.NewClientMessage(_source, _finished, (long)_over, taken ? 1 : 0,
                taken ? (long)_copy : 0, 0, 0));
        }
        Reset();
    }

    private void Reset()
    {
        _source = 0;
        _over = 0;
        _version = 0;
        _offersFiles = false;
        _awaitingList = false;
    }
}
