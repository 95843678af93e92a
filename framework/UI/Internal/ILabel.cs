/*
 * Sets a label's content in two ways: SetText takes a key, SetTextDirectly a raw text, each with
 * no parameters, an array of them or one to three strings. SetParameter and SetParameters take
 * parameter values without a key or text.
 */
namespace Kestrane.UI.Internal;

/// <summary>The framework's text-setting operations of a label.</summary>
public interface ILabel
{
    void SetText(string key);

    void SetText(string key, string[] parameters);

    void SetText(string key, string p1);

    void SetText(string key, string p1, string p2);

    void SetText(string key, string p1, string p2, string p3);

    void SetTextDirectly(string text);

    void SetTextDirectly(string text, string[] parameters);

    void SetTextDirectly(string text, string p1);

    void SetTextDirectly(string text, string p1, string p2);

    void SetTextDirectly(string text, string p1, string p2, string p3);

    void SetParameter(int index, string value);

    void SetParameters(string[] parameters);

    void SetParameters(string p1);

    void SetParameters(string p1, string p2);

    void SetParameters(string p1, string p2, string p3);
}
