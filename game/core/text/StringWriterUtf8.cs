using System.Text;

namespace Game.Core;

/// <summary>A string writer that says UTF-8, so XML written through it declares UTF-8.</summary>
public class StringWriterUtf8 : StringWriter
{
    public override Encoding Encoding => Encoding.UTF8;
}
