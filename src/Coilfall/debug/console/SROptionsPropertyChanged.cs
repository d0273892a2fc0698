#pragma warning disable CA1050 // the console's option classes live in the global namespace
/// <summary>A handler of <see cref="SROptions.PropertyChanged"/>.</summary>
public delegate void SROptionsPropertyChanged(object sender, string propertyName);
