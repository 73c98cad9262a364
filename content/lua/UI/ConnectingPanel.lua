-- The notice shown while a connection or an answer is awaited; its template says it all.
Panel.Define("ConnectingPanel")
