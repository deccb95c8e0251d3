namespace Portico.App.Shell;

/// <summary>How a short notice reads: a plain fact, something that worked, or something that did not.</summary>
public enum NoticeTone { Info, Success, Error }
