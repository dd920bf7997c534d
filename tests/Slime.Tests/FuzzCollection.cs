/*
 * Classes naming this collection run one after another, not in parallel.
 */
using Xunit;

namespace Slime.Tests;

[CollectionDefinition(Fuzz.Collection)]
public sealed class FuzzCollection;
