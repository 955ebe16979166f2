using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ostrel.Engine;

/// <summary>
/// Hands the YAML parser's events on and stops at a nesting depth no content file needs: the
/// tree built from the events and every walk over it recurse once a level, so a file of many
/// thousand '[' would otherwise overflow the stack. It also stops where aliases ('*name') would
/// make the file stand for more values than <see cref="MaxAliasedValues"/>: an alias repeats its
/// anchor's whole value wherever the file is read, so a few nested ones in a small file can
/// stand for millions of objects.
/// </summary>
internal sealed class DepthLimitedParser : IParser
{
    private readonly IParser _inner;
    private readonly int _maxDepth;
    private int _depth;

    private long _values;                                  // values so far, each alias counted as all it repeats
    private long _aliased;                                 // of which through aliases
    private readonly Dictionary<string, long> _anchorSizes = new(StringComparer.Ordinal);
    private readonly Stack<(string? Anchor, long ValuesAtStart)> _open = new();

    public DepthLimitedParser(IParser inner, int maxDepth, long maxAliasedValues = 100_000)
    {
        _inner = inner;
        _maxDepth = maxDepth;
        MaxAliasedValues = maxAliasedValues;
    }

    /// <summary>How many values aliases may repeat in all, over the file.</summary>
    public long MaxAliasedValues { get; }

    public ParsingEvent? Current => _inner.Current;

    /// <summary>The event before <see cref="Current"/>: the last one that fitted, when the tree builder rejects the current one.</summary>
    public ParsingEvent? Previous { get; private set; }

    public bool MoveNext()
    {
        Previous = _inner.Current;
        if (!_inner.MoveNext()) return false;
        var current = _inner.Current;
        switch (current)
        {
            case MappingStart or SequenceStart:
                if (++_depth > _maxDepth)
                    throw new SemanticErrorException(current.Start, current.End,
                        $"lists and mappings are nested more than {_maxDepth} deep here");
                _open.Push((AnchorOf((NodeEvent)current), _values));
                _values++;
                break;
            case MappingEnd or SequenceEnd:
                _depth--;
                if (_open.Count > 0)
                {
                    var (anchor, start) = _open.Pop();
                    if (anchor != null) _anchorSizes[anchor] = _values - start;
                }
                break;
            case Scalar scalar:
                _values++;
                if (AnchorOf(scalar) is { } name) _anchorSizes[name] = 1;
                break;
            case AnchorAlias alias:
                long size = _anchorSizes.TryGetValue(alias.Value.Value, out var known) ? known : 1;
                _values += size;
                _aliased += size;
                if (_aliased > MaxAliasedValues)
                    throw new SemanticErrorException(current.Start, current.End,
                        $"the aliases up to '*{alias.Value.Value}' here repeat {_aliased} values in all, more than the {MaxAliasedValues} a content file may; write the values out, or use templates");
                break;
        }
        return true;
    }

    private static string? AnchorOf(NodeEvent node) => node.Anchor.IsEmpty ? null : node.Anchor.Value;
}
